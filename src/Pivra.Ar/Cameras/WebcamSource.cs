/*
 * Opens a system camera by index and turns its pictures into camera frames. TryOpen reads one
 * probe picture, whose size fixes the intrinsics for the object's whole life. Capture then reads
 * from that same device and passes on only pictures matching those intrinsics, and DisposeSource
 * releases the device.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;

namespace Pivra.Ar.Cameras;

/// <summary>A real camera through the system's capture API. Torch is not offered; autofocus when the driver takes it.</summary>
public sealed class WebcamSource : ThreadedCameraSource
{
    private readonly VideoCapture _capture;
    private readonly int _index;

    private WebcamSource(VideoCapture capture, int index, CameraIntrinsics intrinsics)
        : base(0)
    {
        _capture = capture;
        _index = index;
        Intrinsics = intrinsics;
    }

    public override string Description => $"webcam {_index} ({Intrinsics.Width} × {Intrinsics.Height})";

    public override CameraIntrinsics Intrinsics { get; }

    /// <summary>Opens camera <paramref name="index"/>; null when there is none or it delivers no picture.</summary>
    public static WebcamSource? TryOpen(int index)
    {
        var capture = new VideoCapture();
        try
        {
            if (!capture.Open(index, VideoCaptureAPIs.ANY) || !capture.IsOpened())
            {
                capture.Dispose();
                return null;
            }

            using var probe = new Mat();
            // A device can open and still deliver nothing, so one real read decides; its size also
            // feeds the intrinsics below.
            if (!capture.Read(probe) || probe.Empty())
            {
                capture.Dispose();
                return null;
            }

            // Webcams rarely publish their intrinsics; a 60° horizontal field of view fits most.
            var f = probe.Width / 2.0 / Math.Tan(30 * Math.PI / 180);
            // Assumes square pixels and a centred optical axis: a 640-pixel-wide picture gives f =
            // 320 / tan 30° ≈ 554 pixels.
            var k = new CameraIntrinsics(f, f, probe.Width / 2.0, probe.Height / 2.0, probe.Width, probe.Height);
            // Ownership of the capture passes to the new object here; every failing path disposes
            // it instead.
            return new WebcamSource(capture, index, k);
        }
        catch (Exception)
        {
            capture.Dispose();
            return null;
        }
    }

    public override bool SetFocusMode(FocusMode mode)
    {
        try
        {
            // TriggerAuto and Macro return false without touching the device.
            return mode switch
            {
                FocusMode.ContinuousAuto => _capture.Set(VideoCaptureProperties.AutoFocus, 1),
                FocusMode.Normal or FocusMode.Infinity => _capture.Set(VideoCaptureProperties.AutoFocus, 0),
                _ => false,
            };
        }
        catch (Exception)
        {
            return false;
        }
    }

    protected override CameraFrame? Capture(long sequence, double time)
    {
        using var image = new Mat();
        if (!_capture.Read(image) || image.Empty())
        {
            // A failed read may return at once; the pause keeps repeated attempts from spinning.
            Thread.Sleep(10);
            return null;
        }

        // Intrinsics are in pixels, so a picture of another size would give wrong poses and is
        // dropped.
        return image.Width == Intrinsics.Width && image.Height == Intrinsics.Height
            ? CameraFrame.FromMat(image, time, Intrinsics, sequence)
            : null;
    }

    protected override void DisposeSource() => _capture.Dispose();
}
