using System.Drawing;
using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// A resolved interface rectangle: <see cref="Min"/> and <see cref="Size"/> in canvas units of the root
/// canvas (y up from its bottom edge), <see cref="Scale"/> the product of the local scales above it.
/// </summary>
internal readonly record struct UiRect(Vector2 Min, Vector2 Size, Vector2 Scale, Vector2 Pivot, Vector2 Screen)
{
    public float PixelsPerUnit => Canvas.ScaleFor(Screen);

    /// <summary>Window pixels, origin top-left, y down.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            var k = PixelsPerUnit;
            return new RectangleF(Min.X * k, Screen.Y - ((Min.Y + Size.Y) * k), Size.X * k, Size.Y * k);
        }
    }

    /// <summary>Window pixels per local unit of the element (canvas scale × local scales).</summary>
    public Vector2 PixelScale => Scale * PixelsPerUnit;

    /// <summary>The pivot point in canvas units.</summary>
    public Vector2 PivotPoint => Min + (Size * Pivot);
}
