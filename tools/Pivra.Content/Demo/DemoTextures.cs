/*
 * Draws the small interface pictures of a demo bundle in code and stores them as PNG bytes under
 * their bundle paths. AddTo is the entry point: for each picture it hands Draw a size and a
 * drawing callback, and Draw supplies a transparent canvas and encodes the result. The button,
 * heart, bubble and spinner are plain white on transparent, while the loading picture and the
 * video poster take colours from the card's palette.
 */
using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>The small pictures the demo bundles carry: button and panel shapes, icons, gallery backgrounds.</summary>
internal static class DemoTextures
{
    /// <summary>
    /// These paths are the keys of the bundle's entries, so code that refers to a picture should
    /// use the constant.
    /// </summary>
    public const string Heart = "textures/ui/heart.png";
    public const string Bubble = "textures/ui/bubble.png";
    public const string Black = "textures/ui/black.png";
    public const string GalleryLoading = "textures/ui/gallery_loading.png";
    public const string Spinner = "textures/ui/spinner.png";
    public const string VideoPoster = "textures/video_poster.png";

    /// <summary>
    /// Adds to the caller's dictionary in place; an entry already stored under one of these paths
    /// is replaced.
    /// </summary>
    public static void AddTo(Dictionary<string, byte[]> entries, FontSet fonts, CardPalette p)
    {
        // A radius of 48, half the height of 96, turns both ends into half circles.
        entries[DemoUi.ButtonSprite] = Draw(256, 96, c => Round(c, SKRect.Create(0, 0, 256, 96), 48, SKColors.White));
        entries[Black] = Draw(8, 8, c => c.Clear(SKColors.Black));
        entries[Heart] = Draw(64, 64, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var heart = new SKPathBuilder();
            // The right half mirrors the left about x = 32. The control points at -10 and 74 lie
            // outside the picture, but the curve itself stays within roughly 7 to 57.
            heart.MoveTo(32, 58);
            heart.CubicTo(-10, 30, 10, -4, 32, 16);
            heart.CubicTo(54, -4, 74, 30, 32, 58);
            heart.Close();
            c.DrawPath(heart, paint);
        });
        entries[Bubble] = Draw(64, 64, c =>
        {
            Round(c, SKRect.Create(4, 6, 56, 40), 12, SKColors.White);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var tail = new SKPathBuilder();
            // The tail starts at y = 44, two pixels above the body's lower edge at 46, so the
            // overlap hides any seam.
            tail.MoveTo(16, 44);
            tail.LineTo(12, 60);
            tail.LineTo(30, 44);
            tail.Close();
            c.DrawPath(tail, paint);
        });
        entries[Spinner] = Draw(128, 128, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round };
            for (var i = 0; i < 8; i++)
            {
                // Opacity climbs from 40 to 229 over the eight spokes. A ninth with the same step
                // would need 256, which no longer fits a byte.
                paint.Color = SKColors.White.WithAlpha((byte)(40 + (i * 27)));
                var a = i * MathF.Tau / 8;
                // Spokes run from radius 30 to 52; the round caps add 7, reaching 59 of the 64
                // pixels available.
                c.DrawLine(64 + (MathF.Cos(a) * 30), 64 + (MathF.Sin(a) * 30), 64 + (MathF.Cos(a) * 52), 64 + (MathF.Sin(a) * 52), paint);
            }
        });
        // Shaped like the gallery's frame on a portrait screen, so the text is not stretched.
        entries[GalleryLoading] = Draw(270, 500, c =>
        {
            c.Clear(CardPainter.Mix(p.Ink, SKColors.Black, 0.5f));
            using var font = new SKFont(fonts.Sans, 22);
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) };
            c.DrawText("Loading pictures…", 135, 250, SKTextAlign.Center, font, white);
        });
        entries[VideoPoster] = Draw(320, 180, c =>
        {
            using var paint = new SKPaint();
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(320, 180), [p.Accent, p.Ink], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, 320, 180, paint);
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(220) };
            using var play = CardPainter.Polygon(160, 90, 40, 3, 0);
            c.DrawPath(play, white);
        });
    }

    public static byte[] Draw(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before the bitmap is encoded, and the callback must not keep it.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }

        return PicturePainter.Encode(bitmap, SKEncodedImageFormat.Png);
    }

    private static void Round(SKCanvas c, SKRect rect, float radius, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        c.DrawRoundRect(rect, radius, radius, paint);
    }
}
