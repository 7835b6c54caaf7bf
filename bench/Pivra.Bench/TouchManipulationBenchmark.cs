using System.Diagnostics;
using System.Numerics;
using Pivra.App;
using Pivra.Engine;

namespace Pivra.Bench;

/// <summary>
/// What touch manipulation adds to a headless frame while a finger swipes or two pinch (the mouse feeding
/// the touch list): 100 models with PinchZoom, RotationScript and a rigid body, against the same 100
/// models carrying three behaviours that do nothing, in the same run. Figures: the extra time per frame and
/// the extra bytes allocated per frame.
/// </summary>
public sealed class TouchManipulationBenchmark : IBenchmark
{
    private const int Models = 100;
    private const int Frames = 3000;

    public string Name => "touch-manipulation";

    public string Description => "frame cost of 100 pinch/rotate models under a swipe and a pinch, against idle models (µs and bytes per frame)";

    public int Run(string[] args)
    {
        var idle = Measure(manipulated: false);
        var handled = Measure(manipulated: true);
        var extraMicros = handled.Micros - idle.Micros;
        var extraBytes = handled.Bytes - idle.Bytes;
        Console.WriteLine($"touch-manipulation: idle models {idle.Micros:F2} µs/frame, {idle.Bytes:F0} B/frame; " +
                          $"manipulated {handled.Micros:F2} µs/frame, {handled.Bytes:F0} B/frame");
        BenchTable.Add(new BenchFigure(Name, "extra time per frame, 100 models", extraMicros, "µs", "the same models idle", GoalKind.AtMost, 100));
        BenchTable.Add(new BenchFigure(Name, "extra allocation per frame, 100 models", extraBytes, "B", "the same models idle", GoalKind.AtMost, 0));
        return 0;
    }

    /// <summary>Median time and mean allocation per frame over five runs, after a warm-up.</summary>
    private static (double Micros, double Bytes) Measure(bool manipulated)
    {
        ContentComponents.Register();
        var backend = new SwipingBackend();
        using var world = new World(backend, new ManualClock());
        world.Scenes.Register("Bench", _ =>
        {
            for (var i = 0; i < Models; i++)
            {
                var model = new SceneObject($"Model{i}");
                if (manipulated)
                {
                    var body = model.AddComponent<Rigidbody>();
                    var rotation = model.AddComponent<RotationScript>();
                    rotation.horizontal = rotation.horizontalsmooth = rotation.verticalsmooth = true;
                    rotation.torque = 0.01f;
                    rotation.rb = body;
                    model.AddComponent<PinchZoom>();
                }
                else
                {
                    // As many behaviours as the manipulated model carries: the frame loop's own cost grows with their count.
                    model.AddComponent<Idle>();
                    model.AddComponent<Idle>();
                    model.AddComponent<Idle>();
                }
            }
        });
        world.Scenes.LoadScene("Bench");
        for (var i = 0; i < 300; i++)
        {
            world.Step(1f / 60f);
        }

        var runs = new double[5];
        long allocated = 0;
        for (var r = 0; r < runs.Length; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Frames; i++)
            {
                world.Step(1f / 60f);
            }

            runs[r] = watch.Elapsed.TotalMicroseconds / Frames;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        if (manipulated && SceneObject.FindObjectOfType<Rigidbody>()!.AngularVelocity == Vector3.Zero)
        {
            throw new InvalidOperationException("the swipes never spun a model");
        }

        Array.Sort(runs);
        return (runs[runs.Length / 2], (double)allocated / (Frames * runs.Length));
    }

    private sealed class Idle : Behaviour
    {
        protected override void Update()
        {
        }

        protected override void FixedUpdate()
        {
        }
    }

    /// <summary>A window-less backend whose mouse swipes back and forth, Ctrl held every other stroke (a pinch).</summary>
    private sealed class SwipingBackend : IRenderBackend
    {
        private int _frame;

        public Vector2 ScreenSize => new(540, 1170);

        public bool CloseRequested => false;

        public bool Minimised => false;

        public void PollInput(InputState input)
        {
            var stroke = _frame / 40;
            var t = _frame % 40;
            input.SetKey(Key.LeftControl, stroke % 2 == 1);
            input.MousePosition = new Vector2(200 + (t * 5), 600 + (t * 2));
            input.SetMouseButton(0, t < 36);
            _frame++;
        }

        public void Render(World world)
        {
        }

        public void Present()
        {
        }

        public void Dispose()
        {
        }
    }
}
