/*
 * Builds the seeded card, desk, renderer and scenario plans behind the tracking benchmarks, so
 * that equal arguments describe the same sequence. Run tracks a sequence as part of the call and
 * returns its outcomes, while Render only draws the frames and leaves the tracking, and the
 * disposal, to its caller.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Bench;

/// <summary>The generated card sequences the tracking benchmarks share: 640 × 480, one card and desk per seed.</summary>
internal static class TrackingBenchSequences
{
    public static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 50);

    /// <summary>Every moving kind; the still and empty ones have benchmarks of their own.</summary>
    public static readonly ScenarioKind[] Moving =
    [
        ScenarioKind.Perspective, ScenarioKind.Scale, ScenarioKind.Rotation, ScenarioKind.MotionBlur, ScenarioKind.Darkening,
        ScenarioKind.PartialCover, ScenarioKind.LeaveAndReturn, ScenarioKind.Combined,
    ];

    public static IReadOnlyList<FrameOutcome> Run(ScenarioKind kind, int seed, int frames)
    {
        using var card = SyntheticCards.Create(seed);
        // The offset gives the desk a different seed from the card, 1001 for card 1.
        // TrackingCostBenchmark repeats the same sum to get this desk without the card.
        using var desk = SyntheticCards.Clutter(seed + 1000, Camera.Width, Camera.Height);
        using var renderer = new SequenceRenderer(card, desk, Camera, 0.15, seed);
        using var tracker = new PlanarTracker(card);
        return ScenarioRun.Run(tracker, renderer, Scenarios.Create(kind, frames));
    }

    /// <summary>Renders a whole sequence up front, so that timing sees only the tracker.</summary>
    public static (Mat Card, List<SyntheticFrame> Frames) Render(ScenarioKind kind, int seed, int frames, FrameConditions? conditions = null)
    {
        // Not disposed here: the card and the frames pass to the caller, who must dispose both.
        var card = SyntheticCards.Create(seed);
        using var desk = SyntheticCards.Clutter(seed + 1000, Camera.Width, Camera.Height);
        using var renderer = new SequenceRenderer(card, desk, Camera, 0.15, seed);
        var plans = Scenarios.Create(kind, frames).Select(s => conditions is null ? s : s with { Conditions = conditions }).ToList();
        // ToList draws every frame now, while the renderer and desk are still alive; a lazy
        // sequence would reach them after disposal.
        return (card, plans.Select((s, i) => renderer.Render(s, i)).ToList());
    }

    /// <summary>
    /// A missing, non-numeric, zero or negative first argument falls back to seeds 1 to count.
    /// </summary>
    public static int[] Seeds(string[] args, int count) =>
        args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? Enumerable.Range(1, n).ToArray() : Enumerable.Range(1, count).ToArray();

    public static string Ms(IEnumerable<double> values) =>
        $"median {ScenarioRun.Percentile(values, 50),6:F2} ms, p95 {ScenarioRun.Percentile(values, 95),6:F2} ms";
}
