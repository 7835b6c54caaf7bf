using OpenCvSharp;
using Pivra.Testing.Tracking;

namespace Pivra.Bench;

/// <summary>
/// Jitter of a still card under fresh sensor noise in every frame: the RMS distance of each tracked corner from its
/// mean position, and the RMS corner movement from one frame to the next; in normal and in dim light.
/// </summary>
public sealed class TrackingJitterBenchmark : IBenchmark
{
    public string Name => "tracking-jitter";

    public string Description => "RMS corner movement of a still card under sensor noise (goal < 0.3 px) [seeds]";

    public int Run(string[] args)
    {
        Cv2.SetNumThreads(1);
        var seeds = TrackingBenchSequences.Seeds(args, 3);
        var deviations = new List<double>();
        var steps = new List<double>();
        foreach (var (seed, dim) in seeds.SelectMany(s => new[] { (s, false), (s, true) }))
        {
            // Dim light: a third of the signal under stronger noise, as a phone camera indoors in the evening.
            var conditions = dim ? new FrameConditions(Gain: 0.35, Noise: 5) : null;
            var (card, frames) = TrackingBenchSequences.Render(ScenarioKind.Still, seed, 150, conditions);
            try
            {
                using var tracker = new Pivra.Ar.Tracking.PlanarTracker(card);
                var corners = frames.Select(f => tracker.Process(f.Image).Corners).Skip(5).ToList();
                var missing = corners.Count(c => c is null);
                var posed = corners.Where(c => c is not null).Select(c => c!).ToList();
                var mean = Enumerable.Range(0, 4)
                    .Select(i => new Point2d(posed.Average(c => c[i].X), posed.Average(c => c[i].Y))).ToArray();
                var dev = Math.Sqrt(posed.SelectMany(c => c.Select((p, i) => Sq(p.X - mean[i].X) + Sq(p.Y - mean[i].Y))).Average());
                var step = Math.Sqrt(posed.Zip(posed.Skip(1))
                    .SelectMany(pair => pair.First.Select((p, i) => Sq(p.X - pair.Second[i].X) + Sq(p.Y - pair.Second[i].Y))).Average());
                var bias = frames[^1].CornerError(mean.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray());
                deviations.Add(dev);
                steps.Add(step);
                Console.WriteLine($"seed {seed}{(dim ? " dim" : "    ")}: RMS from mean {dev:F3} px, RMS frame to frame {step:F3} px, mean corner error {bias:F3} px, frames without pose {missing}");
            }
            finally
            {
                card.Dispose();
                frames.ForEach(f => f.Dispose());
            }
        }

        var worst = deviations.Max();
        Console.WriteLine($"jitter: RMS from mean {deviations.Average():F3} px (worst {worst:F3}), frame to frame {steps.Average():F3} px");
        Console.WriteLine($"goal: RMS < 0.3 px {(worst < 0.3 ? "met" : "MISSED")}");
        BenchTable.Add(new BenchFigure(Name, "still card's corner RMS (worst seed)", worst, "px", $"mean {deviations.Average():F3} px", GoalKind.AtMost, 0.3));
        return 0;
    }

    private static double Sq(double v) => v * v;
}
