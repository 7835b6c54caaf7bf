/*
 * Plays a picture folder or a video file as an endless camera. TryOpen checks that the first
 * picture or frame decodes and fixes the frame size and intrinsics from it. The base class then
 * calls Capture on its thread at the chosen rate, and NextImage supplies each image and wraps
 * round at the end. A null video means picture mode throughout.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;

namespace Pivra.Ar.Cameras;

/// <summary>A video file or a folder of pictures (in name order) played as the camera, looping.</summary>
public sealed class FileSource : ThreadedCameraSource
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp"];

    private readonly string _path;
    private readonly string[] _pictures;
    private VideoCapture? _video;
    private int _next;

    private FileSource(string path, string[] pictures, VideoCapture? video, CameraIntrinsics intrinsics, double fps)
        : base(fps)
    {
        _path = path;
        _pictures = pictures;
        _video = video;
        Intrinsics = intrinsics;
    }

    public override string Description => _video is null ? $"{_pictures.Length} pictures in {_path}" : $"video {_path}";

    public override CameraIntrinsics Intrinsics { get; }

    /// <summary>Opens a video or picture folder; null when it holds nothing playable.</summary>
    public static FileSource? TryOpen(string path, double horizontalFovDegrees = 60)
    {
        if (Directory.Exists(path))
        {
            // Ordinal order compares characters, not numbers: "10.png" comes before "2.png".
            var pictures = Directory.EnumerateFiles(path)
                .Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal)
                .ToArray();
            if (pictures.Length == 0)
            {
                return null;
            }

            using var first = Cv2.ImRead(pictures[0], ImreadModes.Color);
            return first.Empty() ? null : new FileSource(path, pictures, null, Fit(first.Width, first.Height, horizontalFovDegrees), 30);
        }

        if (!File.Exists(path))
        {
            return null;
        }

        var video = new VideoCapture(path);
        using var probe = new Mat();
        if (!video.IsOpened() || !video.Read(probe) || probe.Empty())
        {
            video.Dispose();
            return null;
        }

        // The probe consumed the first frame, so rewind or playback would begin at the second.
        video.Set(VideoCaptureProperties.PosFrames, 0);
        // A reported rate outside 1 to 240, such as 0, falls back to 30.
        var fps = video.Fps is > 1 and < 240 ? video.Fps : 30;
        return new FileSource(path, [], video, Fit(probe.Width, probe.Height, horizontalFovDegrees), fps);
    }

    protected override CameraFrame? Capture(long sequence, double time)
    {
        using var image = NextImage();
        // Every frame must match the intrinsics taken from the first one. An unreadable or
        // differently sized picture yields null, so nothing is published and the next call tries
        // the following picture.
        if (image is null || image.Empty() || image.Width != Intrinsics.Width || image.Height != Intrinsics.Height)
        {
            return null;
        }

        return CameraFrame.FromMat(image, time, Intrinsics, sequence);
    }

    /// <summary>
    /// The caller disposes the returned Mat, which may be empty when a picture fails to decode.
    /// </summary>
    private Mat? NextImage()
    {
        if (_video is null)
        {
            var file = _pictures[_next];
            _next = (_next + 1) % _pictures.Length;
            return Cv2.ImRead(file, ImreadModes.Color);
        }

        var frame = new Mat();
        if (_video.Read(frame) && !frame.Empty())
        {
            return frame;
        }

        // End of the video: start again from its first frame.
        _video.Set(VideoCaptureProperties.PosFrames, 0);
        // Only one retry after rewinding, so a video that no longer decodes gives null instead of
        // looping here.
        if (_video.Read(frame) && !frame.Empty())
        {
            return frame;
        }

        frame.Dispose();
        return null;
    }

    /// <summary>
    /// Pinhole model with square pixels and a centred axis: 640 pixels across at 60 degrees gives f
    /// = 320 / tan(30°), about 554.
    /// </summary>
    private static CameraIntrinsics Fit(int width, int height, double fov)
    {
        var f = width / 2.0 / Math.Tan(fov / 2 * Math.PI / 180);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    /// <summary>
    /// The base Dispose calls Stop before this, because the capture thread reads from the video.
    /// </summary>
    protected override void DisposeSource()
    {
        _video?.Dispose();
        _video = null;
    }
}
