namespace Pivra.Ar.Tracking;

/// <summary>What one processed frame says about the target.</summary>
public enum TrackState
{
    /// <summary>No pose: the target is not in the frame, or not verifiably so.</summary>
    NotFound,

    /// <summary>The frame in which the target was detected (or re-detected) from features.</summary>
    Detected,

    /// <summary>Followed from the previous frame, verified against the target's appearance.</summary>
    Tracked,

    /// <summary>A pose exists but is weak: the card is largely covered, mostly outside the frame, blurred or dim.</summary>
    Limited,
}
