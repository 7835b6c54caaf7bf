/*
 * Runs the planar tracker over generated card sequences and scores the corner errors it leaves.
 * Each scenario kind is run once per seed through TrackingBenchSequences.Run; its errors go into
 * one pool, except those of the hard kind, which are kept apart and only printed. Frames showing
 * none of the card are counted separately, to catch poses reported where there is nothing to
 * track. Demo cards, if found, join the pool before the overall median and precision are worked
 * out and handed to BenchTable.
 */
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Bench;

/// <summary>
/// Tracking accuracy on generated sequences: the mean corner error of each frame in which most of the card is visible
/// (a frame without a pose counts as a miss), as median and precision at 5 px, per kind of sequence and pooled; and
/// the frames without any of the card that still got a pose (must be none).
/// </summary>
public sealed class TrackingAccuracyBenchmark : IBenchmark
{
    public string Name => "tracking-accuracy";

    public string Description => "median corner error and precision at 5 px on generated sequences (goals < 2 px, >= 0.95) [seeds]";

    /// <summary>
    /// Returns 0 even when a goal is missed: the verdicts are only printed, and the figures carry
    /// their goals into the table.
    /// </summary>
    public int Run(string[] args)
    {
        OpenCvSharp.Cv2.SetNumThreads(1);
        // With no usable argument the seeds are 1, 2 and 3; an argument of 5 gives 1 to 5.
        var seeds = TrackingBenchSequences.Seeds(args, 3);
        var pooled = new List<double>();
        var ghosts = 0;
        var emptyFrames = 0;
        var hard = new List<double>();
        // Moving holds neither Hard nor Empty, so both are appended here for this benchmark.
        foreach (var kind in TrackingBenchSequences.Moving.Append(ScenarioKind.Hard).Append(ScenarioKind.Empty))
        {
            var errors = new List<double>();
            foreach (var seed in seeds)
            {
                var outcomes = TrackingBenchSequences.Run(kind, seed, 90);
                errors.AddRange(ScenarioRun.ExpectedErrors(outcomes));
                // The test is for exactly zero, so a frame with even a sliver of the card in view
                // is not held against the tracker. It applies to every kind, not just Empty.
                var without = outcomes.Where(o => o.VisibleFraction == 0).ToList();
                emptyFrames += without.Count;
                ghosts += without.Count(o => o.State != TrackState.NotFound);
            }

            // A kind that yields no expected errors is skipped, so no percentile is taken of an
            // empty list.
            if (errors.Count > 0)
            {
                (kind == ScenarioKind.Hard ? hard : pooled).AddRange(errors);
                Console.WriteLine($"{kind,-15} median {ScenarioRun.Percentile(errors, 50),5:F2} px   P@5 {ScenarioRun.PrecisionAt(errors, 5):F3}   " +
                                  $"P@2 {ScenarioRun.PrecisionAt(errors, 2):F3}   frames {errors.Count}");
            }
        }

        // The demo content's printed cards, when it has been generated, held by hand over a cluttered desk.
        var demo = new List<double>();
        // One desk serves all demo cards and seeds; its 640 × 480 matches the size of the shared
        // camera.
        using (var desk = SyntheticCards.Clutter(7, 640, 480))
        {
            foreach (var (_, image, width) in DemoCards.Find())
            {
                using var card = OpenCvSharp.Cv2.ImRead(image, OpenCvSharp.ImreadModes.Color);
                foreach (var seed in seeds)
                {
                    using var renderer = new SequenceRenderer(card, desk, TrackingBenchSequences.Camera, width, seed);
                    // A new tracker per card and seed keeps one sequence's state out of the next.
                    using var tracker = new PlanarTracker(card);
                    // The cast keeps the aspect ratio fractional: a card 300 high and 400 wide
                    // gives 0.75, where integer division would give 0.
                    var outcomes = ScenarioRun.Run(tracker, renderer, Scenarios.Handheld((double)card.Height / card.Width, 60));
                    demo.AddRange(ScenarioRun.ExpectedErrors(outcomes));
                }
            }
        }

        if (demo.Count > 0)
        {
            // Because demo errors enter the pool, the overall figures depend on whether demo
            // content is installed; compare runs only with the same content.
            pooled.AddRange(demo);
            Console.WriteLine($"demo cards      median {ScenarioRun.Percentile(demo, 50),5:F2} px   P@5 {ScenarioRun.PrecisionAt(demo, 5):F3}   " +
                              $"P@2 {ScenarioRun.PrecisionAt(demo, 2):F3}   frames {demo.Count}");
        }
        else
        {
            Console.WriteLine("demo cards      (no demo content: run scripts/setup.sh or set PIVRA_DEMO_CONTENT)");
        }

        var median = ScenarioRun.Percentile(pooled, 50);
        var precision = ScenarioRun.PrecisionAt(pooled, 5);
        Console.WriteLine($"all             median {median,5:F2} px   P@5 {precision:F3}   frames {pooled.Count}   (seeds {seeds.Length})");
        Console.WriteLine($"(the hard sequences, not pooled above: median {ScenarioRun.Percentile(hard, 50):F2} px, P@5 {ScenarioRun.PrecisionAt(hard, 5):F3})");
        Console.WriteLine($"frames without the card: {emptyFrames}, with a pose: {ghosts}");
        Console.WriteLine($"goals: median < 2 px {(median < 2 ? "met" : "MISSED")}, P@5 >= 0.95 {(precision >= 0.95 ? "met" : "MISSED")}, " +
                          $"no ghost poses {(ghosts == 0 ? "met" : "MISSED")}");
        BenchTable.Add(new BenchFigure(Name, "median corner error", median, "px", $"{pooled.Count} frames, {seeds.Length} seeds", GoalKind.AtMost, 2));
        BenchTable.Add(new BenchFigure(Name, "frames within 5 px", precision, "", $"{pooled.Count} frames", GoalKind.AtLeast, 0.95));
        BenchTable.Add(new BenchFigure(Name, "poses on frames without the card", ghosts, "", $"{emptyFrames} such frames", GoalKind.AtMost, 0));
        return 0;
    }
}
