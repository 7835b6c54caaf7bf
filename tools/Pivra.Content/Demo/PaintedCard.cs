using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>A card's printed artwork and where its painter put the text and the photo frame (content space).</summary>
internal sealed record PaintedCard(SKBitmap Bitmap, IReadOnlyList<CardArea> TextBoxes, CardArea Photo);
