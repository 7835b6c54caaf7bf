/*
 * Paints a card into a bitmap with SkiaSharp and reports where its texts and photo lie in content
 * space. Paint works from back to front: paper, confetti, border, photo, texts, band, and last a
 * grain written straight into the pixels. One generator seeded from the card passes through the
 * steps that use chance, so their order and number of draws decide the picture. Lengths are mostly
 * multiples of a unit, one hundredth of the shorter side, so the artwork scales with the card.
 * PhotoArea repeats the photo's layout without painting, through the same size and frame helpers.
 */
using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>
/// Draws a card's printed artwork. Every card gets text, a framed ornament border, a patterned band, a
/// photo-like scene, scattered confetti and a paper grain: many distinct corners and blobs at several
/// scales, so a camera can recognise and track it from far and near.
/// </summary>
internal sealed class CardPainter(FontSet fonts)
{
    /// <summary>Print resolution of a card's image, written into its file.</summary>
    public const double DotsPerInch = 360;

    /// <summary>
    /// About 14.17 pixels per millimetre, as an inch is 25.4 mm; a side of 148 mm becomes 2098
    /// pixels after rounding.
    /// </summary>
    public const double PixelsPerMm = DotsPerInch / 25.4;

    /// <summary>
    /// The photo frame of a card, in the pixels of its image: the left part of a landscape card; on any other, the
    /// middle, below room for the heading and two title lines (see <see cref="DrawTexts"/>).
    /// </summary>
    private static SKRect PhotoFrame(int w, int h)
    {
        // A landscape photo spans 8% to 50% of the width and 16% to 78% of the height, clear of
        // the text column, which starts at 54%.
        if (IsLandscape(w, h))
        {
            return SKRect.Create(w * 0.08f, h * 0.16f, w * 0.42f, h * 0.62f);
        }

        // The photo starts at 30% of the height or 34 units below the text area's top, whichever
        // is lower on the card. For 1000 × 1400 the unit is 10, giving 420 against 98 + 340 = 438,
        // so it starts at 438. DrawTexts puts the second title baseline 23.5 units below that top,
        // which clears the photo.
        var unit = Math.Min(w, h) / 100f;
        var top = Math.Max(h * 0.30f, (h * 0.07f) + (unit * 34));
        return new SKRect(w * 0.12f, top, w * 0.88f, h * 0.64f);
    }

    /// <summary>
    /// The width must exceed the height by more than 15%: 1200 × 1000 is landscape, while 1100 ×
    /// 1000, like a square, gets the stacked layout.
    /// </summary>
    private static bool IsLandscape(int w, int h) => w > h * 1.15f;

    /// <summary>
    /// PhotoArea and Paint both size the card here, so the area reported without painting matches
    /// the painted one.
    /// </summary>
    private static (int Width, int Height) PixelSize(DemoCard card) =>
        ((int)Math.Round(card.WidthMm * PixelsPerMm), (int)Math.Round(card.HeightMm * PixelsPerMm));

    /// <summary>The card's photo frame in content space; the invitation film is laid over it.</summary>
    public static CardArea PhotoArea(DemoCard card)
    {
        var (w, h) = PixelSize(card);
        return CardArea.FromPixels(PhotoFrame(w, h), w, h);
    }

    /// <summary>
    /// Returns the bitmap undisposed inside the PaintedCard. The text boxes are gathered in pixels
    /// while drawing and converted to content space at the end, with the same w and h as the photo
    /// frame.
    /// </summary>
    public PaintedCard Paint(DemoCard card)
    {
        var (w, h) = PixelSize(card);
        var texts = new List<SKRect>();
        // Four bytes per pixel is a layout AddGrain depends on when it steps through the memory.
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var random = new DeterministicRandom(card.Seed);
        var p = card.Palette;
        using (var canvas = new SKCanvas(bitmap))
        {
            var unit = Math.Min(w, h) / 100f;
            using (var paper = new SKPaint())
            {
                paper.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [p.Paper, p.PaperShade], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, w, h, paper);
            }

            // Confetti covers the whole card, so it comes before the border, photo and texts that
            // must stay on top of it.
            DrawConfetti(canvas, random, w, h, unit, p, 260);
            DrawBorder(canvas, random, w, h, unit, p);
            var landscape = IsLandscape(w, h);
            var photo = PhotoFrame(w, h);
            DrawPhoto(canvas, random, photo, unit, p, card.Motif);
            var textArea = landscape
                ? SKRect.Create(w * 0.54f, h * 0.14f, w * 0.38f, h * 0.72f)
                : SKRect.Create(w * 0.10f, h * 0.07f, w * 0.80f, h * 0.86f);
            // Texts take no random draws, so a changed title or line leaves the band and grain as
            // they were.
            DrawTexts(canvas, card, textArea, photo, landscape, unit, p, texts);
            DrawBand(canvas, random, w, h, unit, p, card.Motif);
        }

        // Grain comes after the canvas is disposed, and lies over all the artwork, texts included.
        AddGrain(bitmap, random);
        return new PaintedCard(bitmap, texts.Select(t => CardArea.FromPixels(t, w, h)).ToArray(), CardArea.FromPixels(PhotoFrame(w, h), w, h));
    }

    private static void DrawConfetti(SKCanvas canvas, DeterministicRandom random, int w, int h, float unit, CardPalette p, int count)
    {
        using var paint = new SKPaint { IsAntialias = true };
        SKColor[] colors = [p.Accent, p.Accent2, p.Ink, p.Sky, p.Ground];
        // The number of draws per piece depends on its shape: a circle needs no rotation, the
        // others take one more. Changing one case therefore shifts all later pieces and steps.
        for (var i = 0; i < count; i++)
        {
            var x = random.Range(0, w);
            var y = random.Range(0, h);
            var size = random.Range(0.4f, 2.2f) * unit;
            paint.Color = colors[random.Next(colors.Length)].WithAlpha((byte)random.Range(60, 200));
            paint.Style = random.Next(3) == 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill;
            paint.StrokeWidth = unit * 0.25f;
            switch (random.Next(4))
            {
                case 0:
                    canvas.DrawCircle(x, y, size, paint);
                    break;
                case 1:
                    // Save and Restore limit the rotation to this rectangle; without them the
                    // turns would add up over later pieces.
                    canvas.Save();
                    canvas.RotateDegrees(random.Range(0, 90), x, y);
                    canvas.DrawRect(x - size, y - (size * 0.5f), size * 2, size, paint);
                    canvas.Restore();
                    break;
                case 2:
                    // A triangle looks the same after 120 degrees and a five-pointed star after
                    // 72, so these ranges cover every distinct rotation.
                    using (var tri = Polygon(x, y, size, 3, random.Range(0, 120)))
                    {
                        canvas.DrawPath(tri, paint);
                    }

                    break;
                default:
                    using (var star = Star(x, y, size, size * 0.45f, 5, random.Range(0, 72)))
                    {
                        canvas.DrawPath(star, paint);
                    }

                    break;
            }
        }
    }

    private static void DrawBorder(SKCanvas canvas, DeterministicRandom random, int w, int h, float unit, CardPalette p)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = p.Accent, StrokeWidth = unit * 0.6f };
        var m = unit * 3;
        canvas.DrawRect(m, m, w - (2 * m), h - (2 * m), paint);
        paint.StrokeWidth = unit * 0.25f;
        paint.Color = p.Ink;
        // The inner line sits 1.5 units inside the outer one on each side, hence 3 units less in
        // width and height.
        canvas.DrawRect(m + (unit * 1.5f), m + (unit * 1.5f), w - (2 * m) - (unit * 3), h - (2 * m) - (unit * 3), paint);

        // Corner flourishes: spirals of differing turns, so no two corners look alike.
        (float X, float Y, float Sx, float Sy)[] corners = [(m, m, 1, 1), (w - m, m, -1, 1), (m, h - m, 1, -1), (w - m, h - m, -1, -1)];
        // Sx and Sy are the directions from each corner into the card. They mirror one spiral
        // formula so that it grows inwards from all four corners.
        foreach (var (cx, cy, sx, sy) in corners)
        {
            using var path = new SKPathBuilder();
            var turns = random.Range(1.2f, 2.6f);
            var radius = unit * random.Range(7, 11);
            // The radius shrinks from full to 15% as t goes from 0 to 1, around a centre one
            // radius in from both outer frame lines. With a radius of 10 units the path starts 20
            // units across and 10 down from a top corner, and ends 1.5 units from its centre.
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var angle = t * turns * MathF.Tau;
                var r = radius * (1 - (0.85f * t));
                var x = cx + (sx * (radius + (r * MathF.Cos(angle))));
                var y = cy + (sy * (radius + (r * MathF.Sin(angle))));
                if (t == 0)
                {
                    path.MoveTo(x, y);
                }
                else
                {
                    path.LineTo(x, y);
                }
            }

            paint.StrokeWidth = unit * 0.5f;
            paint.Color = p.Accent;
            canvas.DrawPath(path, paint);
            // Leaves fall in the quarter circle facing into the card, 1.4 to 2.4 radii from the
            // corner. Sx and sy move their centres only; the ovals stay horizontal.
            for (var leaf = 0; leaf < 5; leaf++)
            {
                var a = random.Range(0, MathF.PI / 2);
                var d = radius * random.Range(1.4f, 2.4f);
                var lx = cx + (sx * d * MathF.Cos(a));
                var ly = cy + (sy * d * MathF.Sin(a));
                using var fill = new SKPaint { IsAntialias = true, Color = p.Accent2 };
                canvas.DrawOval(lx, ly, unit * 1.4f, unit * 0.6f, fill);
            }
        }
    }

    /// <summary>
    /// Paints the scene from far to near inside a rounded clip: sky, lights, hills, trees, then the
    /// motif. The draws for lights, hills and trees depend on the area and unit, so a change of
    /// layout also changes the later band and grain.
    /// </summary>
    private static void DrawPhoto(SKCanvas canvas, DeterministicRandom random, SKRect area, float unit, CardPalette p, CardMotif motif)
    {
        canvas.Save();
        using var clip = new SKRoundRect(area, unit * 2);
        canvas.ClipRoundRect(clip, antialias: true);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(area.Left, area.Top), new SKPoint(area.Left, area.Bottom), [p.Sky, p.Paper, p.Ground], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            canvas.DrawRect(area, sky);
        }

        // Out-of-focus lights, as in a photograph taken at dusk.
        using (var bokeh = new SKPaint { IsAntialias = true })
        {
            for (var i = 0; i < 40; i++)
            {
                var x = random.Range(area.Left, area.Right);
                var y = random.Range(area.Top, area.MidY);
                var r = random.Range(1, 5) * unit;
                // Gradients are placed in canvas coordinates, so each light needs its own shader
                // at its centre. It fades to zero alpha at the rim, which gives a soft edge.
                bokeh.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [SKColors.White.WithAlpha(150), p.Accent2.WithAlpha(0)], SKShaderTileMode.Clamp);
                canvas.DrawCircle(x, y, r, bokeh);
            }
        }

        // Later layers are nearer: their base lines lie at 55%, 67% and 79% of the height, their
        // waves shrink from 4 to 2 units, and their colour moves from ground towards ink. Each one
        // partly covers the layer before it.
        for (var layer = 0; layer < 3; layer++)
        {
            using var hill = new SKPathBuilder();
            var baseY = area.Top + (area.Height * (0.55f + (layer * 0.12f)));
            hill.MoveTo(area.Left, area.Bottom);
            // The steps are 2 units wide, so the last point lies within one unit of the right
            // edge; the clip trims any overshoot. Each point takes two draws, one for the phase
            // and one for the height.
            for (var x = area.Left; x <= area.Right + unit; x += unit * 2)
            {
                var y = baseY - (MathF.Sin((x / unit * 0.07f) + layer + random.Range(0, 0.3f)) * unit * (4 - layer)) - random.Range(0, unit);
                hill.LineTo(x, y);
            }

            hill.LineTo(area.Right, area.Bottom);
            hill.Close();
            using var fill = new SKPaint { IsAntialias = true, Color = Mix(p.Ground, p.Ink, layer / 3f).WithAlpha(220) };
            canvas.DrawPath(hill, fill);
        }

        // Trees along the nearest hill.
        using (var tree = new SKPaint { IsAntialias = true, Color = p.Ink.WithAlpha(200) })
        {
            for (var i = 0; i < 12; i++)
            {
                var x = random.Range(area.Left, area.Right);
                var y = area.Top + (area.Height * random.Range(0.78f, 0.9f));
                var s = random.Range(2, 5) * unit;
                // Rotated by -90 degrees the triangle points up, since y grows downwards. Its tip
                // is at y - 2s and its base at y - 0.5s, where the trunk begins.
                using var t = Polygon(x, y - s, s, 3, -90);
                canvas.DrawPath(t, tree);
                canvas.DrawRect(x - (s * 0.1f), y - (s * 0.5f), s * 0.2f, s * 0.7f, tree);
            }
        }

        DrawMotif(canvas, new SKPoint(area.MidX, area.Top + (area.Height * 0.38f)), Math.Min(area.Width, area.Height) * 0.22f, unit, p, motif);
        // The clip must be lifted before the frame is drawn, or the outer half of its stroke,
        // which straddles the area's edge, would be cut off.
        canvas.Restore();
        using var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = p.Ink, StrokeWidth = unit * 0.5f };
        canvas.DrawRoundRect(area, unit * 2, unit * 2, frame);
    }

    /// <summary>
    /// Draws the emblem around c, with size as its scale. The two paints are shared by all cases
    /// and recoloured along the way, so the order of statements within a case matters. It takes no
    /// random draws.
    /// </summary>
    private static void DrawMotif(SKCanvas canvas, SKPoint c, float size, float unit, CardPalette p, CardMotif motif)
    {
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = unit * 0.9f, Color = p.Accent };
        using var fill = new SKPaint { IsAntialias = true, Color = p.Accent2 };
        switch (motif)
        {
            case CardMotif.Rings:
                // The centres are 0.6 of size apart and the radii 0.45, so the rings overlap by
                // 0.3 of size.
                canvas.DrawCircle(c.X - (size * 0.3f), c.Y, size * 0.45f, stroke);
                stroke.Color = p.Accent2;
                canvas.DrawCircle(c.X + (size * 0.3f), c.Y, size * 0.45f, stroke);
                using (var gem = Polygon(c.X - (size * 0.3f), c.Y - (size * 0.5f), size * 0.12f, 6, 0))
                {
                    canvas.DrawPath(gem, fill);
                }

                break;
            case CardMotif.Balloons:
                SKColor[] colors = [p.Accent, p.Accent2, p.Sky, p.Ink];
                // Four balloons sit at -0.675, -0.225, 0.225 and 0.675 of size from the centre.
                // The second and fourth are raised, and all strings meet at one point 1.2 sizes
                // below.
                for (var i = 0; i < 4; i++)
                {
                    var x = c.X + ((i - 1.5f) * size * 0.45f);
                    var y = c.Y - ((i % 2) * size * 0.3f);
                    fill.Color = colors[i];
                    canvas.DrawOval(x, y, size * 0.2f, size * 0.26f, fill);
                    stroke.StrokeWidth = unit * 0.2f;
                    stroke.Color = p.Ink;
                    canvas.DrawLine(x, y + (size * 0.26f), c.X, c.Y + (size * 1.2f), stroke);
                }

                break;
            case CardMotif.Camera:
                canvas.DrawRoundRect(c.X - size, c.Y - (size * 0.6f), size * 2, size * 1.2f, unit * 2, unit * 2, fill);
                canvas.DrawCircle(c.X, c.Y, size * 0.45f, stroke);
                stroke.Color = p.Ink;
                canvas.DrawCircle(c.X, c.Y, size * 0.25f, stroke);
                canvas.DrawRect(c.X + (size * 0.5f), c.Y - (size * 0.85f), size * 0.35f, size * 0.25f, fill);
                break;
            case CardMotif.Planet:
                fill.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - (size * 0.3f), c.Y - (size * 0.3f)), size * 1.2f, [p.Accent2, p.Accent, p.Ink], SKShaderTileMode.Clamp);
                canvas.DrawCircle(c, size * 0.7f, fill);
                // A shader takes the place of the paint's colour, so it has to be removed before
                // the craters can show the translucent ink.
                fill.Shader = null;
                fill.Color = p.Ink.WithAlpha(120);
                canvas.DrawCircle(c.X + (size * 0.2f), c.Y + (size * 0.1f), size * 0.12f, fill);
                canvas.DrawCircle(c.X - (size * 0.25f), c.Y + (size * 0.3f), size * 0.08f, fill);
                canvas.DrawCircle(c.X - (size * 0.1f), c.Y - (size * 0.35f), size * 0.1f, fill);
                stroke.Color = p.Paper;
                // At 1.1 sizes the ring reaches past the planet's radius of 0.7. Being drawn last,
                // it crosses the front of the planet in full.
                canvas.DrawOval(c.X, c.Y, size * 1.1f, size * 0.25f, stroke);
                break;
            // Diamond has no case of its own; it and any value not named above get this gem.
            default:
                using (var gem = new SKPathBuilder())
                {
                    gem.MoveTo(c.X - size * 0.6f, c.Y - size * 0.2f);
                    gem.LineTo(c.X - size * 0.3f, c.Y - size * 0.55f);
                    gem.LineTo(c.X + size * 0.3f, c.Y - size * 0.55f);
                    gem.LineTo(c.X + size * 0.6f, c.Y - size * 0.2f);
                    gem.LineTo(c.X, c.Y + size * 0.7f);
                    gem.Close();
                    canvas.DrawPath(gem, fill);
                    canvas.DrawPath(gem, stroke);
                    canvas.DrawLine(c.X - size * 0.6f, c.Y - size * 0.2f, c.X + size * 0.6f, c.Y - size * 0.2f, stroke);
                    canvas.DrawLine(c.X - size * 0.15f, c.Y - size * 0.55f, c.X, c.Y + size * 0.7f, stroke);
                    canvas.DrawLine(c.X + size * 0.15f, c.Y - size * 0.55f, c.X, c.Y + size * 0.7f, stroke);
                }

                break;
        }
    }

    /// <summary>Draws the card's texts centred in <paramref name="area"/>; the box of every line drawn goes to <paramref name="boxes"/>.</summary>
    private void DrawTexts(SKCanvas canvas, DemoCard card, SKRect area, SKRect photo, bool landscape, float unit, CardPalette p, List<SKRect> boxes)
    {
        // y is the baseline. Skia's ascent is negative, so adding it gives the top of the box and
        // adding the descent gives the bottom. The box spans the font's full line height, whatever
        // letters the text has.
        void Line(string text, float x, float y, SKFont font, SKPaint paint)
        {
            CardText.Draw(canvas, text, x, y, SKTextAlign.Center, font, paint);
            var width = CardText.Measure(text, font);
            var metrics = font.Metrics;
            boxes.Add(new SKRect(x - (width / 2), y + metrics.Ascent, x + (width / 2), y + metrics.Descent));
        }

        using var ink = new SKPaint { IsAntialias = true, Color = p.Ink };
        using var accent = new SKPaint { IsAntialias = true, Color = p.Accent };
        using var heading = new SKFont(fonts.Sans, unit * 3.2f);
        using var title = new SKFont(fonts.SerifBold, unit * (landscape ? 6.5f : 8f));
        using var body = new SKFont(fonts.Serif, unit * 3.3f);
        var x = area.MidX;
        var y = area.Top + (unit * 6);
        Line(card.Heading.ToUpperInvariant(), x, y, heading, accent);
        y += unit * 9;
        foreach (var line in Wrap(card.Title, title, area.Width))
        {
            Line(line, x, y, title, ink);
            y += unit * 8.5f;
        }

        // Below a stacked photo the body starts at a fixed place, however many title lines there
        // were. On a landscape card it simply follows the title, because the photo is beside it.
        if (!landscape)
        {
            y = photo.Bottom + (unit * 7);
        }

        // Wrapped lines are 4.6 units apart and separate entries 6.1. An empty entry draws nothing
        // but still adds a gap of 1.5 units.
        foreach (var text in card.Lines)
        {
            foreach (var line in Wrap(text, body, area.Width))
            {
                Line(line, x, y, body, ink);
                y += unit * 4.6f;
            }

            y += unit * 1.5f;
        }

        using var small = new SKFont(fonts.Sans, unit * 1.6f);
        // The id must have at least 8 characters, or the range throws. This line is not wrapped,
        // and its baseline lies 2 units below the text area.
        Line($"card {card.Id[..8]} · printed for the Pivra viewer", area.MidX, area.Bottom + (unit * 2), small, ink);
    }

    /// <summary>
    /// Draws two rows of small polygons, 7.5 units from the top and bottom edges. On a
    /// 1000-pixel-wide card with a unit of 10, x runs from 120 in steps of 42 while below 880,
    /// which gives 19 shapes per row.
    /// </summary>
    private static void DrawBand(SKCanvas canvas, DeterministicRandom random, int w, int h, float unit, CardPalette p, CardMotif motif)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var step = unit * 4.2f;
        foreach (var y in new[] { unit * 7.5f, h - (unit * 7.5f) })
        {
            var i = 0;
            for (var x = unit * 12; x < w - (unit * 12); x += step, i++)
            {
                paint.Color = (i % 3) switch { 0 => p.Accent, 1 => p.Accent2, _ => p.Ink };
                var s = unit * random.Range(0.7f, 1.3f);
                // The motif sets a base of 4 to 6 sides and every second shape gets one more:
                // Rings alternates 4 and 5, Camera 6 and 7.
                var sides = ((int)motif % 3) + 4 + (i % 2);
                using var shape = Polygon(x, y, s, sides, i * 17);
                canvas.DrawPath(shape, paint);
            }
        }
    }

    /// <summary>Paper grain in 3-pixel cells: visible texture, yet the PNG stays a few megabytes.</summary>
    private static void AddGrain(SKBitmap bitmap, DeterministicRandom random)
    {
        var w = bitmap.Width;
        var h = bitmap.Height;
        var pixels = bitmap.GetPixelSpan();
        unsafe
        {
            fixed (byte* basePtr = pixels)
            {
                var stride = bitmap.RowBytes;
                for (var cy = 0; cy < h; cy += 3)
                {
                    for (var cx = 0; cx < w; cx += 3)
                    {
                        // One draw serves a whole cell, a shift of -6 to 6. Applying it equally to
                        // the three colour bytes changes brightness without adding a tint; the
                        // alpha byte is left alone.
                        var delta = random.Next(13) - 6;
                        // Math.Min cuts the last cells at the edges, where the size need not be a
                        // multiple of 3, so no write goes past the bitmap.
                        for (var y = cy; y < Math.Min(h, cy + 3); y++)
                        {
                            // Rows are found by RowBytes rather than w * 4, because a bitmap row
                            // may be padded.
                            var row = basePtr + (y * stride);
                            for (var x = cx; x < Math.Min(w, cx + 3); x++)
                            {
                                var px = row + (x * 4);
                                px[0] = Clamp(px[0] + delta);
                                px[1] = Clamp(px[1] + delta);
                                px[2] = Clamp(px[2] + delta);
                            }
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Without the limit the cast would wrap round: 252 + 6 = 258 would become 2, a dark speck on
    /// light paper.
    /// </summary>
    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>
    /// Fills each line greedily and breaks before the word that would exceed the width. A single
    /// word wider than the width is kept whole on its own line, and empty text gives no lines.
    /// Lines are produced lazily, so the font must stay undisposed until the enumeration ends.
    /// </summary>
    internal static IEnumerable<string> Wrap(string text, SKFont font, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && CardText.Measure(candidate, font) > width)
            {
                yield return line;
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        if (line.Length > 0)
        {
            yield return line;
        }
    }

    /// <summary>
    /// One radius for all corners gives a regular polygon. The caller owns the returned path and
    /// must dispose it.
    /// </summary>
    internal static SKPath Polygon(float x, float y, float radius, int sides, float rotationDegrees) =>
        Outline(x, y, [radius], sides, rotationDegrees);

    /// <summary>
    /// Two radii alternate over twice as many corners as points: five points give 10 corners, 36
    /// degrees apart. The even count keeps the alternation intact where the outline closes.
    /// </summary>
    private static SKPath Star(float x, float y, float outer, float inner, int points, float rotationDegrees) =>
        Outline(x, y, [outer, inner], points * 2, rotationDegrees);

    /// <summary>A closed outline of evenly spaced corners whose distances cycle through <paramref name="radii"/>.</summary>
    private static SKPath Outline(float x, float y, float[] radii, int corners, float rotationDegrees)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < corners; i++)
        {
            var r = radii[i % radii.Length];
            // Angle 0 points right, and larger angles turn clockwise on screen because y grows
            // downwards.
            var a = (rotationDegrees * MathF.PI / 180) + (i * MathF.Tau / corners);
            var px = x + (r * MathF.Cos(a));
            var py = y + (r * MathF.Sin(a));
            if (i == 0)
            {
                path.MoveTo(px, py);
            }
            else
            {
                path.LineTo(px, py);
            }
        }

        path.Close();
        // Detach hands the finished path over, so it outlives the builder disposed here.
        return path.Detach();
    }

    /// <summary>
    /// Blends linearly, with t = 0 giving a and t = 1 giving b; t should stay in that range so the
    /// results fit a byte. Fractions are dropped: from 200 to 100 at one third gives 166.
    /// </summary>
    internal static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
        (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));
}
