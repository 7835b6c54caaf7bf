namespace Pivra.Engine;

/// <summary>
/// Marks a public field or property of a content type that a bundle may set (values and button
/// bindings alike). Every other member stays the app's own: settings such as service addresses are
/// never marked, so content cannot point them elsewhere.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class BundleSettableAttribute : Attribute
{
}
