/*
 * Generates a demo card set in a temporary folder, lays the cards out on a virtual desk and times
 * the renderer for four kinds of phone movement. All four share one renderer, one output image and
 * one starting pose, and differ only in the function that gives the next pose. The exit code is 1
 * when the demo can't be generated or when the slowest movement averages more than 33 ms a frame.
 */
using System.Diagnostics;
using OpenCvSharp;
using Pivra.Ar.Cameras.Desk;

namespace Pivra.Bench;

/// <summary>
/// Time to render one virtual-desk camera frame held still, panned and raised (a moving phone is drawn as the average
/// of views along its path, so motion costs more views); the capture thread has 33 ms a frame at 30 fps.
/// </summary>
public sealed class DeskRenderBenchmark : IBenchmark
{
    public string Name => "desk-render";

    public string Description => "virtual desk frame render: still, slow and fast pan, a tenth rise in one frame (goal <= 33 ms each) [frames]";

    public int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 60, which also keeps the
        // division by frames valid.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 60;
        var root = Path.Combine(Path.GetTempPath(), "pivra-bench-desk-" + Guid.NewGuid().ToString("N"));
        try
        {
            var demo = Path.Combine(root, "demo");
            if (!BenchSupport.GenerateDemo(demo))
            {
                return 1;
            }

            var (cards, halfWidth, halfDepth) = DeskLayout.Arrange(DeskCards.Load(demo));
            using var renderer = new DeskRenderer(cards, halfWidth, halfDepth, VirtualDeskSource.DefaultIntrinsics);
            using var output = new Mat(renderer.Intrinsics.Height, renderer.Intrinsics.Width, MatType.CV_8UC3);
            var start = new PhonePose(cards[0].X, cards[0].Y, 0.3);
            var worst = 0.0;
            foreach (var (label, next) in new (string, Func<PhonePose, PhonePose>)[]
            {
                ("still", p => p),
                ("pan 2 mm a frame", p => p with { X = p.X + 0.002 }),
                ("pan 2 cm a frame", p => p with { X = p.X + 0.02 }),
                ("a tenth lower in one frame", p => p with { Height = p.Height * 0.9 }),
            })
            {
                var watch = new Stopwatch();
                for (var i = 0; i < frames; i++)
                {
                    // Computed from start each time, so movement does not add up: every frame
                    // repeats the same single step. In the last case the height goes from 0.3 to
                    // 0.27 in each one.
                    var pose = next(start);
                    watch.Start();
                    renderer.Render(output, pose, start, new DeskLighting(1, false), 0);
                    watch.Stop();
                }

                var ms = watch.Elapsed.TotalMilliseconds / frames;
                // Keeps the highest of the four averages, not the slowest single frame.
                worst = Math.Max(worst, ms);
                Console.WriteLine($"{label,-28} {ms,7:F2} ms a frame");
                BenchTable.Add(new BenchFigure(Name, "desk frame: " + label, ms, "ms", "a 30 Hz camera frame", GoalKind.AtMost, 33));
            }

            return worst <= 33 ? 0 : 1;
        }
        finally
        {
            BenchSupport.DeleteQuietly(root);
        }
    }
}
