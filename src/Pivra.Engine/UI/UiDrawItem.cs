using System.Drawing;

namespace Pivra.Engine;

/// <summary>A graphic in draw order: its window rectangle, the rectangle it is clipped to, window pixels per local unit.</summary>
internal readonly record struct UiDrawItem(Graphic Graphic, RectangleF Rect, RectangleF Clip, System.Numerics.Vector2 PixelScale);
