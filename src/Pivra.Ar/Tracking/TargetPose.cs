using System.Numerics;

namespace Pivra.Ar.Tracking;

/// <summary>
/// The card's pose relative to the camera, in metres. Target axes: origin at the card's centre, x along its width
/// (left to right), y down its height (top to bottom), z into the card. Camera axes as the frame's pixels run: x right,
/// y down, z forward. Row-vector convention: camera point = target point × <see cref="CameraFromTarget"/>.
/// <see cref="ReprojectionError"/> is the RMS distance in frame pixels between the pose's projection and the tracked
/// homography over a grid of points on the card.
/// </summary>
public sealed record TargetPose(Matrix4x4 CameraFromTarget, double ReprojectionError)
{
    /// <summary>The card centre's position in camera coordinates (metres).</summary>
    public Vector3 Translation => CameraFromTarget.Translation;
}
