using Pivra.Engine;
using Pivra.Engine.Typography;
using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>
/// Text on the artwork in any script: Latin text is drawn with the artwork's own typeface as before; text
/// with other scripts or right-to-left characters is shaped like the app shapes it (bidi, a font per
/// script, HarfBuzz) and drawn glyph by glyph at the same size.
/// </summary>
internal static class CardText
{
    private static readonly LineShaper Shaper = new(FontLibrary.Shared);

    /// <summary>Whether plain drawing would get the text wrong: a script other than Latin, or right-to-left text.</summary>
    public static bool NeedsShaping(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var script = UnicodeProperties.ScriptOf(rune.Value);
            if ((script != "Latn" && !UnicodeProperties.IsNeutralScript(script))
                || UnicodeProperties.BidiClassOf(rune.Value) is BidiClass.R or BidiClass.AL)
            {
                return true;
            }
        }

        return false;
    }

    public static float Measure(string text, SKFont font) =>
        NeedsShaping(text) ? Shaper.Shape(text, IsBold(font)).Width * font.Size : font.MeasureText(text);

    /// <summary>Draws one line with its baseline at <paramref name="y"/>, placed at <paramref name="x"/> as the alignment says.</summary>
    public static void Draw(SKCanvas canvas, string text, float x, float y, SKTextAlign align, SKFont font, SKPaint paint)
    {
        if (!NeedsShaping(text))
        {
            canvas.DrawText(text, x, y, align, font, paint);
            return;
        }

        var line = Shaper.Shape(text, IsBold(font));
        var size = font.Size;
        var left = align switch
        {
            SKTextAlign.Center => x - (line.Width * size / 2),
            SKTextAlign.Right => x - (line.Width * size),
            _ => x,
        };
        var fonts = new Dictionary<FontFace, SKFont>();
        try
        {
            foreach (var glyph in line.Glyphs())
            {
                if (!fonts.TryGetValue(glyph.Face, out var glyphFont))
                {
                    fonts[glyph.Face] = glyphFont = new SKFont(glyph.Face.Typeface, size) { Edging = SKFontEdging.Antialias };
                }

                using var path = glyphFont.GetGlyphPath((ushort)glyph.GlyphId);
                if (path is null || glyph.GlyphId == 0)
                {
                    continue;
                }

                path.Offset(left + (glyph.X * size), y - (glyph.Y * size));
                canvas.DrawPath(path, paint);
            }
        }
        finally
        {
            foreach (var f in fonts.Values)
            {
                f.Dispose();
            }
        }
    }

    private static bool IsBold(SKFont font) => font.Typeface.FontStyle.Weight >= (int)SKFontStyleWeight.SemiBold;
}
