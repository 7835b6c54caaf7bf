namespace Pivra.Engine.Typography;

/// <summary>
/// A piece of text of one direction, script and font as HarfBuzz shaped it: glyphs in visual order
/// (left to right), positions from the run's left end, in em.
/// </summary>
public sealed record ShapedRun(FontFace Face, int Start, int Length, bool RightToLeft, string Script, ShapedGlyph[] Glyphs, float Width);
