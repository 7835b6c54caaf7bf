namespace Pivra.Engine;

/// <summary>
/// A field value that holds references into a hierarchy (bindings, lists of targets) and must be
/// copied with them remapped when the hierarchy is instantiated.
/// </summary>
public interface IRemappable
{
    object CloneRemapped(Func<object?, object?> remap);
}
