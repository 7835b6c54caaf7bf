/*
 * Builds matching cards, desks, renderers and trackers from a seed, so that a test can run a whole
 * scenario, or render one frame for a tracker it makes itself.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>Generated sequences at the camera's 640 × 480, each card and desk from its own seed.</summary>
internal static class Sequences
{
    public static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 50);

    /// <summary>
    /// The desk's seed is offset by 1000 so that it differs from the card's.
    /// </summary>
    public static IReadOnlyList<FrameOutcome> Run(ScenarioKind kind, int seed, int frames = 90, TrackerOptions? options = null)
    {
        using var card = SyntheticCards.Create(seed);
        using var desk = SyntheticCards.Clutter(seed + 1000, Camera.Width, Camera.Height);
        using var renderer = new SequenceRenderer(card, desk, Camera, 0.15, seed);
        using var tracker = new PlanarTracker(card, options);
        return ScenarioRun.Run(tracker, renderer, Scenarios.Create(kind, frames));
    }

    /// <summary>
    /// The caller owns the returned frame and disposes it. A tracker meant to find this card needs
    /// a target created from the same seed.
    /// </summary>
    public static SyntheticFrame Render(int seed, CardPlacement? placement, FrameConditions? conditions = null, int index = 0)
    {
        using var card = SyntheticCards.Create(seed);
        using var desk = SyntheticCards.Clutter(seed + 1000, Camera.Width, Camera.Height);
        using var renderer = new SequenceRenderer(card, desk, Camera, 0.15, seed);
        return renderer.Render(new FramePlan(placement, conditions ?? FrameConditions.Clear), index);
    }

    /// <summary>
    /// One letter per frame in order, so the string can be indexed by frame: detected, tracked
    /// twice, then lost reads "DTTN".
    /// </summary>
    public static string Describe(IEnumerable<FrameOutcome> outcomes) =>
        string.Concat(outcomes.Select(o => o.State switch
        {
            TrackState.NotFound => 'N',
            TrackState.Detected => 'D',
            TrackState.Tracked => 'T',
            _ => 'L',
        }));
}
