using System.Drawing;
using System.Numerics;
using Pivra.Engine.Tests.Rendering;
using Pivra.Engine.Tests.UI;
using Pivra.Engine.Typography;
using SkiaSharp;

namespace Pivra.Engine.Tests.Typography;

/// <summary>
/// Words of several scripts drawn in the real window, compared with the same shaped glyphs rasterised
/// off-screen at the same pen positions, and with the characters drawn one by one unshaped (what the window
/// drew before shaping): the window must match the shaped rendering and clearly not the unshaped one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShapedTextWindowTests
{
    private const float Height = 120;

    // Whether drawing the characters one by one visibly differs: Thai shaping only nudges marks.
    private static readonly (string Word, bool ShapingShows)[] Words =
    [
        ("دعوة زفاف", true),
        ("शादी का निमंत्रण", true),
        ("הזמנה לחתונה", true),
        ("বিয়ের নিমন্ত্রণ", true),
        ("திருமண அழைப்பு", true),
        ("บัตรเชิญ", false),
        ("RSVP: حفل ٢٠٢٧", true),
    ];

    [WindowFact]
    public void Drawn_words_match_a_reference_rendering_of_their_shaped_glyphs()
    {
        var texts = new List<Text>();
        using var window = new WindowScene(_ =>
        {
            var canvas = UiWorld.WhiteCanvas().SceneObject;
            for (var i = 0; i < Words.Length; i++)
            {
                var rect = UiWorld.Add("Word" + i, canvas.RectTransform!, new Vector2(0.5f, 1), new Vector2(0, -40 - (i * 150)), new Vector2(1000, Height), new Vector2(0.5f, 1));
                var text = rect.SceneObject.AddComponent<Text>();
                text.Value = Words[i].Word;
                text.FontSize = 70;
                text.Color = Color.Black;
                text.Wrap = false;
                texts.Add(text);
            }
        });

        window.NextFrame();
        var frame = window.NextFrame();
        var shots = Path.Combine(Path.GetTempPath(), "pivra-shaped-text");
        Directory.CreateDirectory(shots);
        File.WriteAllBytes(Path.Combine(shots, "window.png"), ImageEncoding.EncodePng(frame));

        var shaper = new LineShaper(FontLibrary.Shared);
        var primary = FontLibrary.Shared.Face(FontLibrary.Shared.PrimaryFile(false)!)!;
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            var area = UiLayout.GetScreenRect(text.RectTransform!);
            var pixelSize = text.FontSize * (area.Height / Height);
            var em = pixelSize / (primary.Ascender + primary.Descender);
            var line = shaper.Shape(text.Value, bold: false);
            // Left-aligned lines of right-to-left paragraphs start at the right.
            var left = line.BaseLevel == 1 ? area.Right - (line.Width * em) : area.X;
            var shaped = Render(area, left, line.Glyphs().Select(g => (g.Face, g.GlyphId, g.X, g.Y)), primary, em);
            var unshaped = Render(area, left, Unshaped(text.Value, line), primary, em);
            var drawn = Mask(frame, area);
            var withShaped = Agreement(drawn, shaped);
            var withUnshaped = Agreement(drawn, unshaped);
            Assert.True(withShaped > 0.8, $"\"{text.Value}\" drawn differs from its shaped glyphs ({withShaped:P1} alike)");
            Assert.True(!Words[i].ShapingShows || withShaped > withUnshaped + 0.3, $"\"{text.Value}\": shaped {withShaped:P1}, unshaped {withUnshaped:P1}");
        }

        // Seven scripts in several fonts, yet one texture: the frame's text is one batch.
        var fonts = window.World.Services.Get<Pivra.Engine.Native.FontSet>();
        Assert.True(fonts.AtlasCount >= 6, $"{fonts.AtlasCount} atlases");
        Assert.Equal(1, fonts.PageCount);
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level >= LogLevel.Warning);
        Directory.Delete(shots, recursive: true);
    }

    [WindowFact]
    public void A_selection_in_mixed_text_is_drawn_over_the_letters_it_holds()
    {
        Text? label = null;
        using var window = new WindowScene(_ =>
        {
            var canvas = UiWorld.WhiteCanvas();
            var rect = UiWorld.Add("Field", canvas, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1000, Height), new Vector2(0.5f, 1));
            label = rect.SceneObject.AddComponent<Text>();
            label.Value = "abc אבג";
            label.FontSize = 80;
            label.Color = Color.Black;
            label.Wrap = false;
            // As a focused field shows א and ב selected: caret after ב, anchor before א.
            label.CaretIndex = 6;
            label.SelectionAnchor = 4;
        });

        var frame = window.NextFrame();
        var area = UiLayout.GetScreenRect(label!.RectTransform!);
        var pixelSize = label.FontSize * (area.Height / Height);
        var primary = FontLibrary.Shared.Face(FontLibrary.Shared.PrimaryFile(false)!)!;
        var em = pixelSize / (primary.Ascender + primary.Descender);
        var line = new LineShaper(FontLibrary.Shared).Shape(label.Value, bold: false);
        var (left, right) = Assert.Single(line.Spans(4, 6));
        // Along the top row of the line box, above the letters: the band is grey over the selected letters only.
        var y = area.Y + 2;
        bool Grey(float x)
        {
            var (r, g, b) = WindowScene.Pixel(frame, new Vector2(x, y));
            return r is > 150 and < 230 && Math.Abs(r - g) < 4 && Math.Abs(r - b) < 4;
        }

        Assert.True(Grey(area.X + (((left + right) / 2) * em)), "no band over the selected Hebrew letters");
        Assert.False(Grey(area.X + (left * em) - 6), "the band reaches over the unselected letter");
        Assert.False(Grey(area.X + (line.Width * em * 0.2f)), "the band covers the Latin word");
    }

    /// <summary>Each character by its font's own glyph for it, one after another in logical order: text as it looks unshaped.</summary>
    private static IEnumerable<(FontFace, uint, float, float)> Unshaped(string text, ShapedLine line)
    {
        var x = 0f;
        var face = line.Runs.First(r => !UnicodeProperties.IsNeutralScript(r.Script)).Face;
        foreach (var rune in text.EnumerateRunes())
        {
            var run = TextShaper.Shape(rune.ToString(), face, rightToLeft: false, UnicodeProperties.Common);
            foreach (var g in run.Glyphs)
            {
                yield return (face, g.GlyphId, x + g.X, 0f);
            }

            x += run.Width;
        }
    }

    /// <summary>Glyphs filled black on white the way the window places them: pens on whole pixels, the baseline under the sans-serif ascender.</summary>
    private static bool[,] Render(RectangleF area, float left, IEnumerable<(FontFace Face, uint Glyph, float X, float Y)> glyphs, FontFace primary, float em)
    {
        var width = (int)area.Width;
        var height = (int)area.Height;
        using var bitmap = new SKBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.Black };
        var baseline = MathF.Round(area.Y + (primary.Ascender * em)) - (int)area.Y;
        foreach (var (face, glyph, x, y) in glyphs)
        {
            using var font = new SKFont(face.Typeface, em);
            using var path = font.GetGlyphPath((ushort)glyph);
            if (path is null)
            {
                continue;
            }

            var penX = MathF.Round(left + (x * em)) - (int)area.X;
            path.Offset(penX, baseline - (y * em));
            canvas.DrawPath(path, paint);
        }

        var mask = new bool[width, height];
        for (var yy = 0; yy < height; yy++)
        {
            for (var xx = 0; xx < width; xx++)
            {
                var c = bitmap.GetPixel(xx, yy);
                mask[xx, yy] = c.Red + c.Green + c.Blue < 300;
            }
        }

        return mask;
    }

    private static bool[,] Mask(Texture frame, RectangleF area)
    {
        var mask = new bool[(int)area.Width, (int)area.Height];
        for (var y = 0; y < (int)area.Height; y++)
        {
            for (var x = 0; x < (int)area.Width; x++)
            {
                var (r, g, b) = WindowScene.Pixel(frame, new Vector2((int)area.X + x, (int)area.Y + y));
                mask[x, y] = r + g + b < 300;
            }
        }

        return mask;
    }

    /// <summary>Share of the pixels inked in either mask that are inked in both.</summary>
    private static double Agreement(bool[,] a, bool[,] b)
    {
        int both = 0, either = 0;
        for (var y = 0; y < a.GetLength(1); y++)
        {
            for (var x = 0; x < a.GetLength(0); x++)
            {
                if (a[x, y] || b[x, y])
                {
                    either++;
                    both += a[x, y] && b[x, y] ? 1 : 0;
                }
            }
        }

        return either == 0 ? 0 : (double)both / either;
    }
}
