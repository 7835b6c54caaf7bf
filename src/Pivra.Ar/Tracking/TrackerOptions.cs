namespace Pivra.Ar.Tracking;

/// <summary>Tuning of a <see cref="PlanarTracker"/>; the defaults suit 640 × 480 frames of a printed card.</summary>
/// <param name="FrameFeatures">ORB features detected in a frame when searching for the target.</param>
/// <param name="TargetFeatures">ORB features kept per scale of the target image.</param>
/// <param name="TargetScales">Scales of the target image (each half the previous width) that features are taken from.</param>
/// <param name="TargetWorkingWidth">Width the target image is resampled to before anything else (pixels).</param>
/// <param name="MatchRatio">Lowe's ratio test for descriptor matches.</param>
/// <param name="MinInliers">Homography inliers needed before a detection is verified.</param>
/// <param name="InlierThreshold">Reprojection threshold of the robust homography fit, in frame pixels.</param>
/// <param name="TrackPoints">Points followed by optical flow between frames.</param>
/// <param name="AcceptScore">Share of the target's textured cells that must correlate with the frame to keep a pose.</param>
/// <param name="DetectScore">Share of correlating cells needed to report the card found afresh (after no pose).</param>
/// <param name="TrackedScore">Share of correlating cells from which the pose counts as tracked rather than limited
/// (a tracked card keeps that status down to 0.05 below it).</param>
/// <param name="MinConsistency">Of the cells that show texture, the share that must correlate; the rest contradict the pose.</param>
/// <param name="CellCorrelation">Normalised cross-correlation at which one cell counts as matching the target.</param>
/// <param name="Refine">Refine poses by direct alignment against the target image (sub-pixel accuracy).</param>
/// <param name="RedetectInterval">Frames between background re-detections while tracking; 0 re-detects only when tracking weakens.</param>
public sealed record TrackerOptions(
    int FrameFeatures = 1000,
    int TargetFeatures = 600,
    int TargetScales = 3,
    int TargetWorkingWidth = 640,
    double MatchRatio = 0.8,
    int MinInliers = 12,
    double InlierThreshold = 3.0,
    int TrackPoints = 60,
    double AcceptScore = 0.35,
    double DetectScore = 0.5,
    double TrackedScore = 0.5,
    double MinConsistency = 0.8,
    double CellCorrelation = 0.55,
    bool Refine = true,
    int RedetectInterval = 0)
{
    public static TrackerOptions Default { get; } = new();
}
