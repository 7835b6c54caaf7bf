using System.Reflection;

namespace Pivra.Engine;

/// <summary>
/// The component types that content bundles may create, by the name a bundle uses for them, and the
/// asset kinds their fields may hold. A bundle never names a .NET type: a name not registered here is
/// refused. The engine's own types register themselves; the app registers its components at start.
/// </summary>
public static class ContentTypeRegistry
{
    private static readonly Lock _gate = new();
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> _byType = [];
    private static readonly Dictionary<Type, Func<BundleAssets, string, object>> _assetKinds = [];

    static ContentTypeRegistry()
    {
        RegisterAssembly(typeof(ContentTypeRegistry).Assembly);
        EngineContent.Register();
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/>; registering the same pair again is harmless.</summary>
    public static void Register<T>(string name) where T : Component, new() => Register(typeof(T), name);

    /// <summary>Registers every component type of the assembly that carries <see cref="ContentTypeAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.GetCustomAttribute<ContentTypeAttribute>() is { } attribute)
            {
                Register(type, attribute.Name);
            }
        }
    }

    /// <summary>
    /// Lets fields of type <typeparamref name="T"/> hold an asset of the bundle: the field's text value is
    /// the entry (or asset address) that <paramref name="load"/> turns into the value.
    /// </summary>
    public static void RegisterAssetKind<T>(Func<BundleAssets, string, T> load) where T : class
    {
        lock (_gate)
        {
            _assetKinds[typeof(T)] = (assets, entry) => load(assets, entry);
        }
    }

    public static bool TryGetType(string name, out Type type)
    {
        lock (_gate)
        {
            return _byName.TryGetValue(name, out type!);
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (_gate)
        {
            return _byType.ContainsKey(type);
        }
    }

    public static string? NameOf(Type type)
    {
        lock (_gate)
        {
            return _byType.GetValueOrDefault(type);
        }
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate)
            {
                return _byName.Keys.Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    internal static Func<BundleAssets, string, object>? AssetKind(Type type)
    {
        lock (_gate)
        {
            return _assetKinds.GetValueOrDefault(type);
        }
    }

    private static void Register(Type type, string name)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type} is not a component type with a public parameterless constructor.", nameof(type));
        }

        if (string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny("/#") >= 0)
        {
            throw new ArgumentException($"'{name}' cannot name a content type.", nameof(name));
        }

        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var existing) && existing != type)
            {
                throw new InvalidOperationException($"Content type name '{name}' is already taken by {existing}.");
            }

            if (_byType.TryGetValue(type, out var existingName) && existingName != name)
            {
                throw new InvalidOperationException($"{type} is already registered as '{existingName}'.");
            }

            _byName[name] = type;
            _byType[type] = name;
        }
    }
}
