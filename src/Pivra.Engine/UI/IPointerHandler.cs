namespace Pivra.Engine;

/// <summary>
/// An interface component that reacts to the pointer. The pointer goes to the topmost raycast target
/// under it, then up the hierarchy to the first enabled component with this interface.
/// </summary>
public interface IPointerHandler
{
    void OnPointerEnter()
    {
    }

    void OnPointerExit()
    {
    }

    void OnPointerDown(PointerEvent e)
    {
    }

    void OnPointerUp(PointerEvent e)
    {
    }

    /// <summary>Pressed and released over the same handler without dragging.</summary>
    void OnPointerClick(PointerEvent e)
    {
    }
}
