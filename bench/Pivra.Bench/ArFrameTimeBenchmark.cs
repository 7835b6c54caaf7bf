using System.Diagnostics;
using Pivra.App;
using Pivra.Ar;
using Pivra.Ar.Cameras.Desk;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.Bench;

/// <summary>
/// Frame time of the main AR scene in the real window while a card is tracked and its invitation video plays,
/// as a ratio to the same window drawing only the camera image, both in one run (needs a display).
/// </summary>
public sealed class ArFrameTimeBenchmark : IBenchmark
{
    private const string CameraOnlyScene = "CameraOnly";

    public string Name => "ar-frame-time";

    public string Description => "main AR scene with a tracked card and its video vs the camera image alone (goal ratio <= 1.5) [frames]";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ar-frame-time needs a display (run it under Xvfb)");
            return 2;
        }

        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
        var root = Path.Combine(Path.GetTempPath(), "pivra-bench-frame-" + Guid.NewGuid().ToString("N"));
        try
        {
            var demo = Path.Combine(root, "demo");
            if (!BenchSupport.GenerateDemo(demo))
            {
                return 1;
            }

            var settings = AppSettings.Load(
                ["--data-dir", Path.Combine(root, "data"), "--cache-dir", Path.Combine(root, "cache"), "--demo-content", demo],
                Path.Combine(root, "none.json"),
                new Dictionary<string, string?>());
            var host = AppHost.CreateAsync(settings, new RaylibBackend(540, 1170, "Pivra")).GetAwaiter().GetResult();
            try
            {
                return Measure(host.World, demo, frames);
            }
            finally
            {
                host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            BenchSupport.DeleteQuietly(root);
        }
    }

    private static int Measure(World world, string demo, int frames)
    {
        world.Scenes.Register(CameraOnlyScene, _ =>
        {
            var camera = new SceneObject("ARCamera");
            camera.AddComponent<Camera>();
            camera.AddComponent<ArCamera>();
        });
        var card = DeskLayout.Arrange(DeskCards.Load(demo)).Cards.First(c => c.Name == "wedding-card");
        var over = new PhonePose(card.X, card.Y, 0.3);

        world.Scenes.LoadScene(CameraOnlyScene);
        var engine = ArEngine.Instance!;
        engine.Initialize();
        if (!BenchSupport.StepUntil(world, () => engine.Source is VirtualDeskSource && engine.LatestFrame is not null, 20))
        {
            Console.Error.WriteLine("the camera did not start");
            return 1;
        }

        ((VirtualDeskSource)engine.Source!).Pose = over;
        engine.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
        BenchSupport.StepUntil(world, () => false, 1);
        var cameraOnly = Sample(world, frames);

        world.Scenes.LoadScene(SceneNames.Main);
        var desk = (VirtualDeskSource)ArEngine.Instance!.Source!;
        desk.Pose = over with { X = over.X - 0.6 };
        BenchSupport.StepUntil(world, () => false, 2);
        var scanning = Sample(world, frames);
        desk.Pose = over;
        ArEngine.Instance.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
        InvitationController? controller = null;
        if (!BenchSupport.StepUntil(world, () => (controller = SceneObject.Find("wedding_invite_v1(Clone)")?.GetComponent<InvitationController>()) is not null
                                    && controller.player is { IsPlaying: true, FramesShown: > 0 }, 30))
        {
            Console.Error.WriteLine("the invitation was not placed and playing within 30 s");
            return 1;
        }

        var tracked = Sample(world, Math.Min(frames, 150));
        Console.WriteLine($"camera image only: median {BenchSupport.Percentile(cameraOnly, 0.5):F2} ms, p99 {BenchSupport.Percentile(cameraOnly, 0.99):F2} ms ({cameraOnly.Count} frames)");
        Console.WriteLine($"main screen scanning, no card: median {BenchSupport.Percentile(scanning, 0.5):F2} ms, p99 {BenchSupport.Percentile(scanning, 0.99):F2} ms ({scanning.Count} frames)");
        Console.WriteLine($"card tracked, video playing: median {BenchSupport.Percentile(tracked, 0.5):F2} ms, p99 {BenchSupport.Percentile(tracked, 0.99):F2} ms ({tracked.Count} frames)");
        var ratio = BenchSupport.Percentile(tracked, 0.5) / BenchSupport.Percentile(cameraOnly, 0.5);
        Console.WriteLine($"ratio of medians {ratio:F2}, of p99 {BenchSupport.Percentile(tracked, 0.99) / BenchSupport.Percentile(cameraOnly, 0.99):F2}; goal <= 1.5 {(ratio <= 1.5 ? "met" : "MISSED")}");
        return 0;
    }

    /// <summary>Frame times of unthrottled frames (the window's own present included).</summary>
    private static List<double> Sample(World world, int frames)
    {
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            world.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        return times;
    }
}
