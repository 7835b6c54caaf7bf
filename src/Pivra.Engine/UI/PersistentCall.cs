namespace Pivra.Engine;

/// <summary>
/// A call bound in a scene or bundle: a public operation of a component, with at most one argument of
/// text, number or flag type.
/// </summary>
public sealed record PersistentCall(Component Target, string Method, object? Argument = null);
