using OpenCvSharp;
using Pivra.Ar.Tracking;

namespace Pivra.Ar.Cameras;

/// <summary>
/// One camera image: BGR pixels, top row first, never changed once published, so any thread may read it.
/// <see cref="Time"/> is in seconds on the source's own clock; <see cref="Sequence"/> grows by one per frame.
/// </summary>
public sealed class CameraFrame
{
    public CameraFrame(byte[] bgr, int width, int height, double time, CameraIntrinsics intrinsics, long sequence)
    {
        if (bgr.Length != width * height * 3)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(bgr));
        }

        Bgr = bgr;
        Width = width;
        Height = height;
        Time = time;
        Intrinsics = intrinsics;
        Sequence = sequence;
    }

    public byte[] Bgr { get; }

    public int Width { get; }

    public int Height { get; }

    public double Time { get; }

    public CameraIntrinsics Intrinsics { get; }

    public long Sequence { get; }

    /// <summary>A Mat over the frame's own pixels (no copy); read it only.</summary>
    public Mat ToMat() => Mat.FromPixelData(Height, Width, MatType.CV_8UC3, Bgr);

    /// <summary>Copies a BGR (or gray/BGRA) image into a new frame.</summary>
    public static CameraFrame FromMat(Mat image, double time, CameraIntrinsics intrinsics, long sequence)
    {
        using var bgr = new Mat();
        switch (image.Channels())
        {
            case 1:
                Cv2.CvtColor(image, bgr, ColorConversionCodes.GRAY2BGR);
                break;
            case 4:
                Cv2.CvtColor(image, bgr, ColorConversionCodes.BGRA2BGR);
                break;
            default:
                image.CopyTo(bgr);
                break;
        }

        var bytes = new byte[bgr.Width * bgr.Height * 3];
        using (var view = Mat.FromPixelData(bgr.Height, bgr.Width, MatType.CV_8UC3, bytes))
        {
            bgr.CopyTo(view);
        }

        return new CameraFrame(bytes, bgr.Width, bgr.Height, time, intrinsics, sequence);
    }
}
