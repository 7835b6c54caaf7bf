using System.Drawing;
using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// Resolves rect transforms to window rectangles. Each element is placed inside its parent's
/// rectangle by its anchors, pivot, anchored position and size delta, then scaled about its pivot by its
/// local scale; the root canvas covers the window. Rotation does not apply to interface rectangles.
/// </summary>
public static class UiLayout
{
    /// <summary>Window size of the world on this thread (a 1080 × 1920 screen without one).</summary>
    public static Vector2 ScreenSize => World.Current?.ScreenSize is { X: > 0, Y: > 0 } s ? s : new Vector2(1080, 1920);

    /// <summary>The element's rectangle in window pixels, origin top-left, y down.</summary>
    public static RectangleF GetScreenRect(RectTransform rect) => Resolve(rect).ScreenRect;

    /// <summary>Window pixels per local unit of the element.</summary>
    public static Vector2 GetPixelScale(RectTransform rect) => Resolve(rect).PixelScale;

    /// <summary>Whether the window point (y down) lies inside the element's rectangle.</summary>
    public static bool Contains(RectTransform rect, Vector2 screenPoint) => GetScreenRect(rect).Contains(screenPoint.X, screenPoint.Y);

    /// <summary>The element's pivot in window pixels, y up from the bottom edge (its world position on the screen).</summary>
    public static Vector2 GetWorldPosition(RectTransform rect)
    {
        var r = Resolve(rect);
        return r.PivotPoint * r.PixelsPerUnit;
    }

    /// <summary>Moves the element so that its pivot lies at the window point (pixels, y up).</summary>
    public static void SetWorldPosition(RectTransform rect, Vector2 position)
    {
        var r = Resolve(rect);
        var parentScale = rect.Parent is RectTransform p && !IsRootCanvas(rect) ? Resolve(p).Scale : Vector2.One;
        var delta = (position - (r.PivotPoint * r.PixelsPerUnit)) / r.PixelsPerUnit;
        rect.AnchoredPosition += new Vector2(
            parentScale.X == 0 ? 0 : delta.X / parentScale.X,
            parentScale.Y == 0 ? 0 : delta.Y / parentScale.Y);
    }

    /// <summary>The element's size in its own units (what its children are laid out in).</summary>
    public static Vector2 GetLocalSize(RectTransform rect)
    {
        var r = Resolve(rect);
        return new Vector2(r.Scale.X == 0 ? 0 : r.Size.X / r.Scale.X, r.Scale.Y == 0 ? 0 : r.Size.Y / r.Scale.Y);
    }

    internal static UiRect Resolve(RectTransform rect) => Resolve(rect, ScreenSize);

    internal static UiRect Resolve(RectTransform rect, Vector2 screen)
    {
        if (IsRootCanvas(rect))
        {
            return new UiRect(Vector2.Zero, Canvas.SizeFor(screen), Vector2.One, rect.Pivot, screen);
        }

        var parent = rect.Parent is RectTransform p
            ? Resolve(p, screen)
            : new UiRect(Vector2.Zero, Canvas.SizeFor(screen), Vector2.One, new Vector2(0.5f, 0.5f), screen);
        return Place(rect, parent);
    }

    /// <summary>The element's rectangle inside its parent's resolved rectangle.</summary>
    internal static UiRect Place(RectTransform rect, UiRect parent)
    {
        var anchorMin = parent.Min + (rect.AnchorMin * parent.Size);
        var anchorMax = parent.Min + (rect.AnchorMax * parent.Size);
        var unscaled = anchorMax - anchorMin + (rect.SizeDelta * parent.Scale);
        var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, rect.Pivot) + (rect.AnchoredPosition * parent.Scale);
        var local = new Vector2(rect.LocalScale.X, rect.LocalScale.Y);
        var size = unscaled * local;
        return new UiRect(pivotPoint - (size * rect.Pivot), size, parent.Scale * local, rect.Pivot, parent.Screen);
    }

    private static bool IsRootCanvas(RectTransform rect)
    {
        if (rect.SceneObject.GetComponent<Canvas>() is null)
        {
            return false;
        }

        for (var t = rect.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }

        return true;
    }
}
