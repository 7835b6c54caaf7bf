namespace Pivra.Engine.Typography;

/// <summary>
/// One glyph of a shaped line: its font and glyph id, the source unit its cluster starts at, and its pen
/// position from the line's left end and baseline. Lengths are in em: multiply by the pixel size.
/// </summary>
public readonly record struct ShapedGlyph(FontFace Face, uint GlyphId, int Cluster, float X, float Y, float Advance);
