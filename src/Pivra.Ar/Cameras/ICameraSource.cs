using Pivra.Ar.Tracking;

namespace Pivra.Ar.Cameras;

/// <summary>A camera: delivers frames to its hub from a thread of its own while started.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What the camera is, for the log.</summary>
    string Description { get; }

    FrameHub Frames { get; }

    CameraIntrinsics Intrinsics { get; }

    bool IsRunning { get; }

    void Start();

    void Stop();

    bool SetFocusMode(FocusMode mode);

    bool SetFlashTorchMode(bool on);
}
