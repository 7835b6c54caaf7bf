using OpenCvSharp;
using Pivra.Ar.Cameras;

namespace Pivra.Ar.Recognition;

/// <summary>Prepares camera frames for recognition: a cheap test whether the picture changed, and the scaled-down JPEG.</summary>
public static class FrameSampler
{
    private const int ThumbWidth = 32;
    private const int ThumbHeight = 24;

    /// <summary>A tiny gray copy of the frame for the change test.</summary>
    public static byte[] Thumbnail(CameraFrame frame)
    {
        using var source = frame.ToMat();
        using var small = new Mat();
        Cv2.Resize(source, small, new Size(ThumbWidth, ThumbHeight), 0, 0, InterpolationFlags.Area);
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

    /// <summary>The frame as JPEG, scaled down to at most <paramref name="maxWidth"/> pixels across.</summary>
    public static byte[] Jpeg(CameraFrame frame, int maxWidth, int quality = 85)
    {
        using var source = frame.ToMat();
        using var scaled = new Mat();
        var image = source;
        if (frame.Width > maxWidth && maxWidth > 0)
        {
            var height = (int)Math.Round(frame.Height * (double)maxWidth / frame.Width);
            Cv2.Resize(source, scaled, new Size(maxWidth, height), 0, 0, InterpolationFlags.Area);
            image = scaled;
        }

        Cv2.ImEncode(".jpg", image, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return bytes;
    }
}
