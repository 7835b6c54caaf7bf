using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>A rectangle on a card in content space: X to the right, Z towards the top edge, one unit per card width, origin at the card's centre.</summary>
internal readonly record struct CardArea(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;

    public float Height => MaxZ - MinZ;

    public float CentreX => (MinX + MaxX) / 2;

    public float CentreZ => (MinZ + MaxZ) / 2;

    /// <summary>The area of a rectangle in the pixels of a card image <paramref name="width"/> × <paramref name="height"/> (rows top-down).</summary>
    public static CardArea FromPixels(SKRect pixels, int width, int height) => new(
        (pixels.Left / width) - 0.5f,
        ((height / 2f) - pixels.Bottom) / width,
        (pixels.Right / width) - 0.5f,
        ((height / 2f) - pixels.Top) / width);

    /// <summary>The whole card of <paramref name="card"/>'s proportions.</summary>
    public static CardArea Whole(DemoCard card)
    {
        var top = (float)(card.HeightMm / card.WidthMm / 2);
        return new CardArea(-0.5f, -top, 0.5f, top);
    }

    public bool Overlaps(CardArea other) => MinX < other.MaxX && other.MinX < MaxX && MinZ < other.MaxZ && other.MinZ < MaxZ;

    public bool Contains(CardArea other) => other.MinX >= MinX && other.MaxX <= MaxX && other.MinZ >= MinZ && other.MaxZ <= MaxZ;

    public override string ToString() => FormattableString.Invariant($"x {MinX:0.000}..{MaxX:0.000}, z {MinZ:0.000}..{MaxZ:0.000}");
}
