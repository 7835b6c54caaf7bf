/*
 * Holds one card's seven colours as an immutable, value-compared set.
 */
using SkiaSharp;

namespace Pivra.Content.Demo;

internal readonly record struct CardPalette(SKColor Paper, SKColor PaperShade, SKColor Ink, SKColor Accent, SKColor Accent2, SKColor Sky, SKColor Ground);
