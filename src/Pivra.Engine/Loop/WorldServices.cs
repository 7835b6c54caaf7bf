namespace Pivra.Engine;

/// <summary>
/// The subsystems of one world, looked up by type. The composition root fills it with the world's
/// <c>Map…</c> calls; nothing creates itself here on first use, so a missing subsystem fails loudly at the
/// point of use instead of appearing half-wired. A type is mapped once: a second mapping is refused, because
/// each subsystem hooks the frame when it is made and a second one would run twice.
/// </summary>
public sealed class WorldServices
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Adds <paramref name="service"/> under <typeparamref name="T"/>; refused when that type is already mapped.</summary>
    public T Map<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service))
        {
            throw new InvalidOperationException($"{typeof(T).Name} is already mapped in this world; call world.{MapCall(typeof(T))}() once.");
        }

        return service;
    }

    /// <summary>The subsystem mapped under <typeparamref name="T"/>; throws when it was never mapped.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException(
            $"{typeof(T).Name} was never mapped in this world; call world.{MapCall(typeof(T))}() in the composition root.");

    /// <summary>The subsystem mapped under <typeparamref name="T"/>, or null for a world that has none (optional subsystems).</summary>
    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    public bool IsMapped<T>() where T : class => _services.ContainsKey(typeof(T));

    private static string MapCall(Type type) =>
        type.GetCustomAttributes(typeof(MappedByAttribute), false) is [MappedByAttribute by, ..] ? by.Method : "Map" + type.Name;
}
