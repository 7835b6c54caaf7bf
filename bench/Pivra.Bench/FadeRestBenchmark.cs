using System.Diagnostics;
using Pivra.App;
using Pivra.Engine;

namespace Pivra.Bench;

/// <summary>
/// What resting faders cost: a headless frame with 500 FadeObjects at their target opacity, against the
/// same scene with a trivial behaviour in their place, and against the same faders while they fade.
/// </summary>
public sealed class FadeRestBenchmark : IBenchmark
{
    private const int Objects = 500;
    private const int Frames = 1000;

    public string Name => "fade-rest";

    public string Description => "frame cost of 500 resting faders against trivial behaviours and against fading ones";

    public int Run(string[] args)
    {
        // A first pass warms the code paths of all three; the second is the one reported.
        foreach (var kind in Enum.GetValues<Kind>())
        {
            Measure(kind);
        }

        var trivial = Measure(Kind.Trivial);
        var resting = Measure(Kind.Resting);
        var fading = Measure(Kind.Fading);
        Console.WriteLine($"fade-rest: trivial {trivial:F1} µs/frame, resting faders {resting:F1}, fading faders {fading:F1}");
        BenchTable.Add(new BenchFigure(Name, "resting faders ÷ trivial behaviours", resting / trivial, "×", "500 trivial behaviours, same scene", GoalKind.AtMost, 1.5));
        BenchTable.Add(new BenchFigure(Name, "resting faders ÷ fading faders", resting / fading, "×", "the same faders while fading", GoalKind.AtMost, 0.5));
        return 0;
    }

    private enum Kind
    {
        Trivial,
        Resting,
        Fading,
    }

    /// <summary>Median of five timed runs after a warm-up, in microseconds per frame.</summary>
    private static double Measure(Kind kind)
    {
        using var world = new World(new HeadlessBackend(), new ManualClock());
        var faders = new List<FadeObject>();
        world.Scenes.Register("Bench", _ =>
        {
            for (var i = 0; i < Objects; i++)
            {
                var o = new SceneObject($"Model{i}");
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.SharedMaterials = [new Material { Color = Color.White }, new Material { Color = Color.White }];
                if (kind == Kind.Trivial)
                {
                    o.AddComponent<Idle>();
                    continue;
                }

                var fade = o.AddComponent<FadeObject>();
                fade.IsVisible = true;
                fade.FadeDuration = 1000;
                fade.RenderersToFade = [renderer];
                faders.Add(fade);
            }
        });
        world.Scenes.LoadScene("Bench");
        for (var i = 0; i < 300; i++)
        {
            world.Step(1f / 60f);
        }

        var runs = new double[5];
        for (var r = 0; r < runs.Length; r++)
        {
            // A fade of 1000 s never reaches its end inside a run; turning it round keeps it fading.
            foreach (var fade in faders)
            {
                fade.IsVisible = kind != Kind.Fading || r % 2 == 1;
            }

            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Frames; i++)
            {
                world.Step(1f / 60f);
            }

            runs[r] = watch.Elapsed.TotalMicroseconds / Frames;
        }

        if (kind == Kind.Resting && faders.Any(f => f.FadeRatio != 1))
        {
            throw new InvalidOperationException("a resting fader moved");
        }

        if (kind == Kind.Fading && faders.All(f => f.FadeRatio == 1))
        {
            throw new InvalidOperationException("the faders did not fade");
        }

        Array.Sort(runs);
        return runs[runs.Length / 2];
    }

    private sealed class Idle : Behaviour
    {
        public int Frames { get; private set; }

        protected override void Update() => Frames++;
    }
}
