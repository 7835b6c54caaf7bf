using System.Drawing;
using System.Numerics;

namespace Pivra.Engine;

/// <summary>A rectangle of a texture drawn by interface images.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, RectangleF rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public string Name { get; set; } = "";

    public Texture Texture { get; }

    /// <summary>The part of the texture in pixels, origin at the texture's top-left corner.</summary>
    public RectangleF Rect { get; }

    /// <summary>Normalised pivot (0..1 on both axes).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Width over height of the sprite's rectangle.</summary>
    public float Aspect => Rect.Height <= 0 ? 1 : Rect.Width / Rect.Height;

    /// <summary>The whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture texture) =>
        new(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>A part of a texture; the rectangle is clipped to the texture.</summary>
    public static Sprite Create(Texture texture, RectangleF rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var clipped = RectangleF.Intersect(rect, new RectangleF(0, 0, texture.Width, texture.Height));
        return new Sprite(texture, clipped.IsEmpty ? new RectangleF(0, 0, texture.Width, texture.Height) : clipped, pivot);
    }
}
