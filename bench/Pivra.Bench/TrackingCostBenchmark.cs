/*
 * Times the tracker by the milliseconds it reports for each frame, sorted into three lists:
 * tracked, detection and search without a card. Run first makes a warm-up pass into throw-away
 * lists, then calls Measure for each seed and kind, which appends to the shared lists. The medians
 * of the first two are checked against goals and recorded; the search times are only printed.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Bench;

/// <summary>
/// Cost of one 640 × 480 frame on one core (OpenCV's threads off, frames rendered beforehand): frames tracked from the
/// previous one, detection frames with the card in view (the tracker reset before each), and searches of frames
/// without the card.
/// </summary>
public sealed class TrackingCostBenchmark : IBenchmark
{
    private static readonly ScenarioKind[] Kinds =
        [ScenarioKind.Perspective, ScenarioKind.Scale, ScenarioKind.Rotation, ScenarioKind.MotionBlur, ScenarioKind.Combined];

    public string Name => "tracking-cost";

    public string Description => "tracker ms per 640x480 frame on one core, tracked and detection (goals < 5 ms, < 20 ms median) [seeds]";

    public int Run(string[] args)
    {
        // Must come before any measuring, as the goals are meant for a single core.
        Cv2.SetNumThreads(1);
        var seeds = TrackingBenchSequences.Seeds(args, 2);
        var tracked = new List<double>();
        var detection = new List<double>();
        var searches = new List<double>();

        // One throw-away pass so that JIT compilation is not timed.
        Measure(ScenarioKind.Rotation, 99, [], [], []);
        foreach (var seed in seeds)
        {
            foreach (var kind in Kinds)
            {
                Measure(kind, seed, tracked, detection, searches);
            }
        }

        var trackedMedian = ScenarioRun.Percentile(tracked, 50);
        var detectionMedian = ScenarioRun.Percentile(detection, 50);
        Console.WriteLine($"tracked frames   {TrackingBenchSequences.Ms(tracked)}   ({tracked.Count} frames)");
        Console.WriteLine($"detection frames {TrackingBenchSequences.Ms(detection)}   ({detection.Count} frames, card in view)");
        Console.WriteLine($"search, no card  {TrackingBenchSequences.Ms(searches)}   ({searches.Count} frames)");
        Console.WriteLine($"goals: tracked < 5 ms {(trackedMedian < 5 ? "met" : "MISSED")}, detection < 20 ms {(detectionMedian < 20 ? "met" : "MISSED")}");
        BenchTable.Add(new BenchFigure(Name, "tracked frame (median)", trackedMedian, "ms", $"{tracked.Count} frames, one core", GoalKind.AtMost, 5));
        BenchTable.Add(new BenchFigure(Name, "detection frame (median)", detectionMedian, "ms", $"{detection.Count} frames, one core", GoalKind.AtMost, 20));
        return 0;
    }

    /// <summary>
    /// Makes three passes over one rendered sequence, each with its own tracker so that no pass
    /// starts from the state another left behind.
    /// </summary>
    private static void Measure(ScenarioKind kind, int seed, List<double> tracked, List<double> detection, List<double> searches)
    {
        var (card, frames) = TrackingBenchSequences.Render(kind, seed, 90);
        try
        {
            using (var tracker = new PlanarTracker(card))
            {
                foreach (var frame in frames)
                {
                    var result = tracker.Process(frame.Image);
                    // Frames where the tracker fell back to detection or had no pose are left out,
                    // as they would blur the cost of plain frame-to-frame tracking.
                    if (!result.WasDetectionFrame && result.HasPose)
                    {
                        tracked.Add(result.Milliseconds);
                    }
                }
            }

            using (var tracker = new PlanarTracker(card))
            {
                // Only frames showing at least 90% of the card count here. Each one is timed
                // whether or not the tracker finds a pose.
                foreach (var frame in frames.Where(f => f.VisibleFraction >= 0.9))
                {
                    // Without the reset, the tracker could follow the card from the previous frame
                    // and the time would not be that of a detection.
                    tracker.Reset();
                    detection.Add(tracker.Process(frame.Image).Milliseconds);
                }
            }

            // Same desk seed as in Render, so this is the sequence's own background with no card
            // on it. Two seeds and five kinds give 2 × 5 × 20 = 200 searches.
            using (var tracker = new PlanarTracker(card))
            using (var desk = SyntheticCards.Clutter(seed + 1000, 640, 480))
            {
                for (var i = 0; i < 20; i++)
                {
                    searches.Add(tracker.Process(desk).Milliseconds);
                }
            }
        }
        finally
        {
            // Render hands over ownership of the card and frames, so they are released here even
            // if a pass throws.
            card.Dispose();
            frames.ForEach(f => f.Dispose());
        }
    }
}
