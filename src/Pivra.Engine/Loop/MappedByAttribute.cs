namespace Pivra.Engine;

/// <summary>Names the <c>Map…</c> call that puts a subsystem into a world, so a failed lookup can say what to call.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MappedByAttribute(string method) : Attribute
{
    public string Method { get; } = method;
}
