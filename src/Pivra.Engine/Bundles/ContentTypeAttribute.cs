namespace Pivra.Engine;

/// <summary>
/// Marks a component type that content bundles may create, under the given name.
/// <see cref="ContentTypeRegistry.RegisterAssembly"/> registers every type so marked in an assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentTypeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
