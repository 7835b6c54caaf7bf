using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>
/// The tracker's answer for one frame. <see cref="Corners"/> are the target image's corners (top-left, top-right,
/// bottom-right, bottom-left) in frame pixels; <see cref="Homography"/> maps target-image pixels to frame pixels.
/// Both use continuous pixel coordinates (see <see cref="CameraIntrinsics"/>) and are null
/// exactly when <see cref="State"/> is <see cref="TrackState.NotFound"/>.
/// </summary>
public sealed record TrackResult(
    TrackState State,
    Point2f[]? Corners,
    Homography? Homography,
    double Quality,
    bool WasDetectionFrame,
    double Milliseconds)
{
    public bool HasPose => State != TrackState.NotFound;

    /// <summary>Maps a point of the target image (pixels) into the frame, or null without a pose.</summary>
    public Point2d? MapTargetPoint(double x, double y) => Homography?.Map(x, y);
}
