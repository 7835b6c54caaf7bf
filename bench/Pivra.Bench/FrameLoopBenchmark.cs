/*
 * Measures the engine's own frame cost by timing an empty scene and one full of Spinner objects,
 * then spreading the difference over the objects. Measure builds a fresh headless world each time,
 * warms it up, times five runs and checks that the updates really ran before it returns the
 * median.
 */
using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.Bench;

/// <summary>Cost of one headless frame with 1,000 objects whose behaviours do a trivial update.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";

    public string Description => "headless frame cost, 1,000 objects with a trivial update (µs per frame)";

    public int Run(string[] args)
    {
        var objects = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        const int Frames = 2000;

        var empty = Measure(0, Frames);
        var loaded = Measure(objects, Frames);
        // The factor 1000 turns µs into ns: 2 µs empty and 52 µs with 1,000 objects gives 50 ns
        // each. Math.Max avoids dividing by zero when no objects are asked for.
        Console.WriteLine($"frame-loop: empty scene {empty:F2} µs/frame; {objects} objects {loaded:F2} µs/frame " +
                          $"({(loaded - empty) * 1000 / Math.Max(objects, 1):F1} ns per object)");
        BenchTable.Add(new BenchFigure(Name, $"headless frame, {objects} objects", loaded, "µs", $"empty scene {empty:F2} µs", GoalKind.None, 0));
        return 0;
    }

    /// <summary>Median of five timed runs, after a warm-up, in microseconds per frame.</summary>
    private static double Measure(int objects, int frames)
    {
        using var world = new World(new HeadlessBackend(), new ManualClock());
        world.Scenes.Register("Bench", _ =>
        {
            for (var i = 0; i < objects; i++)
            {
                new SceneObject($"Object{i}").AddComponent<Spinner>();
            }
        });
        world.Scenes.LoadScene("Bench");

        // These 200 frames are untimed but still counted by the spinners, so the check below
        // includes the same number.
        for (var i = 0; i < 200; i++)
        {
            world.Step(1f / 60f);
        }

        var runs = new double[5];
        for (var r = 0; r < runs.Length; r++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                world.Step(1f / 60f);
            }

            runs[r] = watch.Elapsed.TotalMicroseconds / frames;
        }

        var total = SceneObject.FindObjectsOfType<Spinner>().Sum(s => (long)s.Frames);
        // With 1,000 objects the sum must be 1,000 × (2,000 × 5 + 200) = 10,200,000. A skipped or
        // doubled update would make the timing meaningless, so it throws.
        if (objects > 0 && total != (long)objects * ((frames * runs.Length) + 200))
        {
            throw new InvalidOperationException($"updates ran {total} times, not once per object per frame");
        }

        Array.Sort(runs);
        return runs[runs.Length / 2];
    }

    private sealed class Spinner : Behaviour
    {
        public int Frames { get; private set; }

        protected override void Update()
        {
            Frames++;
            // Writing the transform makes each update touch the scene and not just a counter.
            Transform.LocalPosition = new System.Numerics.Vector3(Frames * 0.001f, 0, 0);
        }
    }
}
