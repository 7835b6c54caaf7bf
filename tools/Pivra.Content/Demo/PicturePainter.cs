/*
 * Paints pictures in memory with Skia and returns them as encoded PNG or JPEG bytes. Logo, Photo
 * and BubbleTop each draw on their own bitmap, finish with the canvas and then pass the bitmap to
 * Encode, as Thumbnail does with a resized card. The fonts belong to the caller and must stay
 * undisposed while painting. Logo and Photo take their variation from a seeded generator, so
 * adding or reordering a draw changes every later value for the same seed.
 */
using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>The demo's pictures besides the cards: vendor logos, gallery photographs and the speech bubble.</summary>
internal sealed class PicturePainter(FontSet fonts)
{
    public byte[] Logo(string vendorName, CardPalette p, int seed)
    {
        const int size = 512;
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var random = new DeterministicRandom(seed);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var fill = new SKPaint { IsAntialias = true, Color = p.Paper };
            canvas.DrawCircle(size / 2f, size / 2f, size * 0.48f, fill);
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = p.Accent };
            canvas.DrawCircle(size / 2f, size / 2f, size * 0.44f, ring);
            for (var i = 0; i < 12; i++)
            {
                // Even petals take the second accent and odd ones the first. Reusing the fill
                // paint is fine here because the paper disc is already drawn.
                fill.Color = (i % 2 == 0 ? p.Accent2 : p.Accent).WithAlpha(200);
                var a = i * MathF.Tau / 12;
                // Twelve petals sit 30 degrees apart on a circle of radius 170. The factor 57.3 is
                // about 180/π and turns the angle from radians into degrees, so each petal turns
                // with its position.
                using var petal = CardPainter.Polygon(size / 2f + (MathF.Cos(a) * 170), size / 2f + (MathF.Sin(a) * 170), random.Range(16, 26), 4, a * 57.3f);
                canvas.DrawPath(petal, fill);
            }

            // Takes the first character of each word that starts with a letter: "Rose & Fern"
            // gives "RF", and a name without such a word gives an empty string. Only one UTF-16
            // unit is taken, so a word opening with a Devanagari conjunct contributes just its
            // first consonant.
            var initials = string.Concat(vendorName.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => char.IsLetter(w[0])).Select(w => w[0]));
            using var font = new SKFont(fonts.SerifBold, 150);
            using var ink = new SKPaint { IsAntialias = true, Color = p.Ink };
            CardText.Draw(canvas, initials, size / 2f, (size / 2f) + 52, SKTextAlign.Center, font, ink);
        }

        return Encode(bitmap, SKEncodedImageFormat.Png);
    }

    /// <summary>A photograph-like scene: sky, sun, hills and a few figures, with a caption.</summary>
    public byte[] Photo(CardPalette p, int seed, string caption, int width = 1024, int height = 768)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var random = new DeterministicRandom(seed);
        using (var canvas = new SKCanvas(bitmap))
        {
            var sunset = CardPainter.Mix(p.Sky, p.Accent2, random.Range(0, 0.8f));
            using (var sky = new SKPaint())
            {
                sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [p.Sky, sunset, p.Ground], [0, 0.6f, 1], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, width, height, sky);
            }

            using (var sun = new SKPaint { IsAntialias = true })
            {
                var sx = random.Range(width * 0.15f, width * 0.85f);
                var sy = random.Range(height * 0.15f, height * 0.4f);
                // The gradient reaches full transparency at 160 pixels, the radius of the circle
                // drawn below, so the sun has no visible rim.
                sun.Shader = SKShader.CreateRadialGradient(new SKPoint(sx, sy), 160, [SKColors.White, p.Accent2.WithAlpha(0)], SKShaderTileMode.Clamp);
                canvas.DrawCircle(sx, sy, 160, sun);
            }

            // Hills are painted from back to front, each layer lower and closer to the ink colour.
            // At a height of 768 the first wave swings 40 pixels around y = 422 and the last
            // around y = 653.
            for (var layer = 0; layer < 4; layer++)
            {
                using var hill = new SKPathBuilder();
                hill.MoveTo(0, height);
                var phase = random.Range(0, 6);
                // Samples the wave every 16 pixels. The default width of 1024 is a multiple of 16,
                // so the last sample falls exactly on the right edge.
                for (var x = 0; x <= width; x += 16)
                {
                    hill.LineTo(x, (height * (0.55f + (layer * 0.1f))) - (MathF.Sin((x * 0.006f * (layer + 1)) + phase) * 40));
                }

                hill.LineTo(width, height);
                hill.Close();
                using var fill = new SKPaint { IsAntialias = true, Color = CardPainter.Mix(p.Ground, p.Ink, layer / 4f) };
                canvas.DrawPath(hill, fill);
            }

            using var figure = new SKPaint { IsAntialias = true, Color = p.Ink };
            // Next(4) gives 0 to 3, so there are two to five figures.
            var people = 2 + random.Next(4);
            for (var i = 0; i < people; i++)
            {
                // Spreads the figures from a quarter of the width onward: four of them in 1024
                // pixels start at 256, 384, 512 and 640, each then moved by up to 20.
                var x = (width * 0.25f) + (i * width * 0.5f / people) + random.Range(-20, 20);
                var y = height * 0.86f;
                var s = random.Range(0.8f, 1.2f);
                canvas.DrawCircle(x, y - (150 * s), 22 * s, figure);
                canvas.DrawRoundRect(x - (26 * s), y - (125 * s), 52 * s, 125 * s, 18 * s, 18 * s, figure);
            }

            using var font = new SKFont(fonts.Sans, 34);
            using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(140) };
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
            // The dark copy goes first, two pixels right and down, so the white caption stays
            // readable over bright ground.
            CardText.Draw(canvas, caption, 32, height - 30, SKTextAlign.Left, font, shadow);
            CardText.Draw(canvas, caption, 30, height - 32, SKTextAlign.Left, font, white);
        }

        return Encode(bitmap, SKEncodedImageFormat.Jpeg);
    }

    /// <summary>The top of a speech bubble, the default picture of a gallery surface.</summary>
    public byte[] BubbleTop()
    {
        const int width = 800;
        const int height = 400;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var fill = new SKPaint { IsAntialias = true };
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(0x5B, 0x8D, 0xEF), new SKColor(0x3A, 0x5F, 0xC8)], SKShaderTileMode.Clamp);
            using var bubble = new SKPathBuilder();
            // The body covers y = 20 to 310, which leaves room below for the tail, whose tip is at
            // y = 380.
            bubble.AddRoundRect(new SKRoundRect(SKRect.Create(20, 20, width - 40, height - 110), 60));
            bubble.MoveTo(180, height - 95);
            bubble.LineTo(140, height - 20);
            bubble.LineTo(280, height - 95);
            bubble.Close();
            canvas.DrawPath(bubble, fill);
            using var font = new SKFont(fonts.SerifBold, 96);
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
            canvas.DrawText("Hello!", width / 2f, 190, SKTextAlign.Center, font, white);
            using var small = new SKFont(fonts.Sans, 36);
            canvas.DrawText("Tap to see more", width / 2f, 250, SKTextAlign.Center, small, white);
        }

        return Encode(bitmap, SKEncodedImageFormat.Png);
    }

    /// <summary>A smaller JPEG of a card, stored with the recents record.</summary>
    public static byte[] Thumbnail(SKBitmap card, int width)
    {
        // The cast to double avoids integer division and keeps the proportions: a 1500 by 2100
        // card at width 300 becomes 420 high. The card itself is left for the caller to dispose.
        var height = (int)Math.Round(card.Height * (double)width / card.Width);
        using var small = card.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
        return Encode(small, SKEncodedImageFormat.Jpeg);
    }

    public static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format)
    {
        using var image = SKImage.FromBitmap(bitmap);
        // JPEG is encoded at quality 88, a trade of detail for size; PNG is lossless. The format
        // also decides transparency: the logo and bubble need PNG because JPEG has no alpha
        // channel.
        using var data = image.Encode(format, format == SKEncodedImageFormat.Jpeg ? 88 : 100);
        return data.ToArray();
    }
}
