namespace Pivra.Engine;

/// <summary>Receives a drag that started over it once the pointer moved past the drag threshold; the drag cancels the click.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}
