using Pivra.Ar.Tracking;

namespace Pivra.Testing.Tracking;

/// <summary>What the tracker made of one generated frame, next to its ground truth.</summary>
/// <param name="CornerError">Mean corner distance in pixels; null when either side has no card.</param>
public sealed record FrameOutcome(
    int Index,
    TrackState State,
    double VisibleFraction,
    double? CornerError,
    double Milliseconds,
    bool WasDetectionFrame,
    double Quality);
