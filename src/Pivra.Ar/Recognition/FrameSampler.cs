using OpenCvSharp;
using Pivra.Ar.Cameras;

namespace Pivra.Ar.Recognition;

/// <summary>
/// Prepares camera frames for recognition: the part of the frame the user sees, a cheap test whether it changed, and
/// the scaled-down JPEG.
/// </summary>
public static class FrameSampler
{
    private const int ThumbWidth = 32;
    private const int ThumbHeight = 24;

    /// <summary>
    /// The part of a frame that a screen of the given aspect (width / height) shows: the picture covers the screen with
    /// its aspect kept, so the overhang on two sides is hidden. The whole frame when the aspect is unknown.
    /// </summary>
    public static Rect VisibleCrop(int width, int height, double screenAspect)
    {
        if (width <= 0 || height <= 0 || !(screenAspect > 0) || !double.IsFinite(screenAspect))
        {
            return new Rect(0, 0, Math.Max(0, width), Math.Max(0, height));
        }

        var frameAspect = (double)width / height;
        if (screenAspect < frameAspect)
        {
            var visible = Math.Clamp((int)Math.Round(height * screenAspect), 1, width);
            return new Rect((width - visible) / 2, 0, visible, height);
        }

        var rows = Math.Clamp((int)Math.Round(width / screenAspect), 1, height);
        return new Rect(0, (height - rows) / 2, width, rows);
    }

    /// <summary>A tiny gray copy of the frame's <paramref name="crop"/> for the change test.</summary>
    public static byte[] Thumbnail(CameraFrame frame, Rect crop)
    {
        using var source = frame.ToMat();
        using var visible = new Mat(source, Fit(crop, frame));
        using var small = new Mat();
        Cv2.Resize(visible, small, new Size(ThumbWidth, ThumbHeight), 0, 0, InterpolationFlags.Area);
        using var gray = new Mat();
        Cv2.CvtColor(small, gray, ColorConversionCodes.BGR2GRAY);
        gray.GetArray(out byte[] values);
        return values;
    }

    /// <summary>Mean absolute difference of two thumbnails in gray levels; infinite when there is nothing to compare.</summary>
    public static double Difference(byte[]? a, byte[]? b)
    {
        if (a is null || b is null || a.Length != b.Length || a.Length == 0)
        {
            return double.PositiveInfinity;
        }

        long sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
        }

        return (double)sum / a.Length;
    }

    /// <summary>The frame's <paramref name="crop"/> as JPEG, scaled down to at most <paramref name="maxWidth"/> pixels across.</summary>
    public static byte[] Jpeg(CameraFrame frame, Rect crop, int maxWidth, int quality = 85)
    {
        using var source = frame.ToMat();
        using var visible = new Mat(source, Fit(crop, frame));
        using var scaled = new Mat();
        var image = visible;
        if (visible.Width > maxWidth && maxWidth > 0)
        {
            var height = Math.Max(1, (int)Math.Round(visible.Height * (double)maxWidth / visible.Width));
            Cv2.Resize(visible, scaled, new Size(maxWidth, height), 0, 0, InterpolationFlags.Area);
            image = scaled;
        }

        Cv2.ImEncode(".jpg", image, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return bytes;
    }

    private static Rect Fit(Rect crop, CameraFrame frame)
    {
        var fitted = crop.Intersect(new Rect(0, 0, frame.Width, frame.Height));
        return fitted.Width > 0 && fitted.Height > 0 ? fitted : new Rect(0, 0, frame.Width, frame.Height);
    }
}
