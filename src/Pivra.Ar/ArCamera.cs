using OpenCvSharp;
using Pivra.Ar.Cameras;
using Pivra.Engine;

namespace Pivra.Ar;

/// <summary>
/// The AR camera on the AR camera object: while enabled, the camera runs. It holds the picture to draw behind the
/// scene (<see cref="BackgroundTexture"/>) with its intrinsics, and passes both to an engine <see cref="Camera"/> on
/// the same object, which then renders content with the camera's projection over the picture.
/// </summary>
public sealed class ArCamera : Behaviour
{
    private long _shownSequence = -1;

    /// <summary>The latest camera picture (RGBA, top row first); null until the first frame.</summary>
    public Texture? BackgroundTexture { get; private set; }

    /// <summary>Projection of the picture in <see cref="BackgroundTexture"/>; null until the first frame.</summary>
    public CameraIntrinsicsProjection? Intrinsics { get; private set; }

    /// <summary>The frame now shown.</summary>
    public CameraFrame? Frame { get; private set; }

    public CameraDevice? CameraDevice => ArEngine.Instance?.CameraDevice;

    protected override void OnEnable() => ArEngine.Instance?.Attach(this);

    protected override void OnDisable() => ArEngine.Instance?.Detach(this);

    protected override void OnDestroy()
    {
        ArEngine.Instance?.Detach(this);
        BackgroundTexture?.Dispose();
    }

    /// <summary>Copies a frame into the background picture (main thread).</summary>
    internal void Show(CameraFrame frame)
    {
        if (frame.Sequence == _shownSequence || IsDestroyed)
        {
            return;
        }

        _shownSequence = frame.Sequence;
        Frame = frame;
        var texture = BackgroundTexture ??= new Texture(frame.Width, frame.Height) { Name = "AR camera" };
        if (texture.Width != frame.Width || texture.Height != frame.Height)
        {
            texture.SetPixels(frame.Width, frame.Height, new byte[frame.Width * frame.Height * 4]);
        }

        using (var source = frame.ToMat())
        using (var target = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, texture.Pixels))
        {
            Cv2.CvtColor(source, target, ColorConversionCodes.BGR2RGBA);
        }

        texture.Apply();
        var k = frame.Intrinsics;
        if (Intrinsics is null || Intrinsics.Width != k.Width || Intrinsics.Height != k.Height || Intrinsics.Fx != k.Fx
            || Intrinsics.Fy != k.Fy || Intrinsics.Cx != k.Cx || Intrinsics.Cy != k.Cy)
        {
            Intrinsics = new CameraIntrinsicsProjection(k.Fx, k.Fy, k.Cx, k.Cy, k.Width, k.Height);
        }

        if (GetComponent<Camera>() is { } camera)
        {
            camera.Intrinsics = Intrinsics;
            camera.Background = texture;
        }
    }
}
