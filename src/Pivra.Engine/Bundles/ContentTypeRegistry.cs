using System.Reflection;

namespace Pivra.Engine;

/// <summary>
/// The component types that content bundles may create, by the name a bundle uses for them, and the
/// asset kinds their fields may hold. A bundle never names a .NET type: a name not registered here is
/// refused. The engine's own types register themselves; the app registers its components at start.
/// </summary>
public static class ContentTypeRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> ByType = [];
    private static readonly Dictionary<Type, Func<BundleAssets, string, object>> AssetKinds = [];
    private static readonly Dictionary<Type, HashSet<string>> Settable = [];

    static ContentTypeRegistry()
    {
        RegisterAssembly(typeof(ContentTypeRegistry).Assembly);
        EngineContent.Register();
    }

    /// <summary>
    /// Registers <typeparamref name="T"/> under <paramref name="name"/>; registering the same pair again is
    /// harmless. <paramref name="settable"/> names members a bundle may set besides those marked
    /// <see cref="BundleSettableAttribute"/>, for types whose source carries no marks.
    /// </summary>
    public static void Register<T>(string name, params string[] settable) where T : Component, new()
    {
        foreach (var member in settable)
        {
            if (typeof(T).GetMember(member, BindingFlags.Public | BindingFlags.Instance) is not [FieldInfo or PropertyInfo])
            {
                throw new ArgumentException($"{typeof(T)} has no public field or property '{member}'.", nameof(settable));
            }
        }

        Register(typeof(T), name);
        if (settable.Length > 0)
        {
            lock (Gate)
            {
                if (!Settable.TryGetValue(typeof(T), out var names))
                {
                    Settable[typeof(T)] = names = new HashSet<string>(StringComparer.Ordinal);
                }

                names.UnionWith(settable);
            }
        }
    }

    /// <summary>
    /// Whether a bundle may set <paramref name="member"/> of a component of <paramref name="type"/>: it is
    /// marked <see cref="BundleSettableAttribute"/>, or named settable when <paramref name="type"/> or one
    /// of its bases was registered, and the member is that registered type's own.
    /// </summary>
    public static bool IsBundleSettable(Type type, MemberInfo member)
    {
        if (Attribute.IsDefined(member, typeof(BundleSettableAttribute), inherit: true))
        {
            return true;
        }

        lock (Gate)
        {
            for (var t = type; t is not null; t = t.BaseType)
            {
                // The member itself must be the listed type's (declared there or inherited by it), not a
                // subclass's member of the same name.
                if (Settable.TryGetValue(t, out var names) && names.Contains(member.Name) && member.DeclaringType!.IsAssignableFrom(t))
                {
                    return true;
                }
            }
        }

        return false;
    }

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
        lock (Gate)
        {
            AssetKinds[typeof(T)] = (assets, entry) => load(assets, entry);
        }
    }

    public static bool TryGetType(string name, out Type type)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out type!);
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate)
        {
            return ByType.ContainsKey(type);
        }
    }

    public static string? NameOf(Type type)
    {
        lock (Gate)
        {
            return ByType.GetValueOrDefault(type);
        }
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                return ByName.Keys.Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    internal static Func<BundleAssets, string, object>? AssetKind(Type type)
    {
        lock (Gate)
        {
            return AssetKinds.GetValueOrDefault(type);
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

        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing) && existing != type)
            {
                throw new InvalidOperationException($"Content type name '{name}' is already taken by {existing}.");
            }

            if (ByType.TryGetValue(type, out var existingName) && existingName != name)
            {
                throw new InvalidOperationException($"{type} is already registered as '{existingName}'.");
            }

            ByName[name] = type;
            ByType[type] = name;
        }
    }
}
