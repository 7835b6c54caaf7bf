/*
 * Compares frame times of the main AR scene, with a card tracked and its video playing, against a
 * scene that draws the camera image alone. Run builds throwaway demo content and a real 540x1170
 * window, and Measure then drives one world through the states in a fixed order: camera alone,
 * scanning, card tracked, camera alone again. One FrameSplit takes the samples throughout, and it
 * measures whichever scene is loaded at that moment, so moving a sampling call changes what its
 * figure means. Results go to the console and to BenchTable; the exit code is 0 on success, 1 when
 * a stage fails and 2 without a display.
 */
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
    /// <summary>
    /// Registering, loading and the wait for the active scene all go by this name, so they must
    /// agree.
    /// </summary>
    private const string CameraOnlyScene = "CameraOnly";

    public string Name => "ar-frame-time";

    public string Description => "main AR scene with a tracked card and its video vs the camera image alone (goal ratio <= 1.5) [frames]";

    public int Run(string[] args)
    {
        // Checked before anything is created, so this exit leaves no folder or window behind.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ar-frame-time needs a display (run it under Xvfb)");
            return 2;
        }

        // A missing, non-numeric, zero or negative argument falls back to 600. The alternating and
        // pass-by-pass samples below are capped at 150 whatever is asked for.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
        var root = Path.Combine(Path.GetTempPath(), "pivra-bench-frame-" + Guid.NewGuid().ToString("N"));
        try
        {
            var demo = Path.Combine(root, "demo");
            if (!BenchSupport.GenerateDemo(demo))
            {
                return 1;
            }

            // All paths lie under the temporary root, and this method writes no none.json there,
            // so the options given here are the ones that shape the run.
            var settings = AppSettings.Load(
                ["--data-dir", Path.Combine(root, "data"), "--cache-dir", Path.Combine(root, "cache"), "--demo-content", demo],
                Path.Combine(root, "none.json"),
                new Dictionary<string, string?>());
            // Run is synchronous, so start-up and disposal block on their tasks. The inner finally
            // disposes the host before the outer one deletes the folders it was given.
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
        var split = new FrameSplit(world);
        // Must be registered before the first CameraOnly call loads it. It holds a camera object
        // and nothing else, so the peer has no interface, card or video to draw.
        world.Scenes.Register(CameraOnlyScene, _ =>
        {
            var camera = new SceneObject("ARCamera");
            camera.AddComponent<Camera>();
            camera.AddComponent<ArCamera>();
        });
        var card = DeskLayout.Arrange(DeskCards.Load(demo)).Cards.First(c => c.Name == "wedding-card");
        // The same pose serves the camera-only samples and the tracked ones, so both sides show
        // the same piece of desk.
        var over = new PhonePose(card.X, card.Y, 0.3);

        // The camera image alone is measured before and after the card, so a change of the machine's load
        // during the run weighs on both sides alike.
        var cameraOnly = CameraOnly(world, split, over, frames);
        if (cameraOnly is null)
        {
            return 1;
        }

        world.Scenes.LoadScene(SceneNames.Main);
        var desk = (VirtualDeskSource)ArEngine.Instance!.Source!;
        // The phone starts 0.6 to the side of the card, so that scanning is sampled before the
        // card is brought into view.
        desk.Pose = over with { X = over.X - 0.6 };
        // The condition is never true, so this simply runs frames for the full two seconds, and
        // the false it returns means nothing.
        BenchSupport.StepUntil(world, () => false, 2);
        var scanning = split.Sample(frames);
        desk.Pose = over;
        ArEngine.Instance.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
        InvitationController? controller = null;
        // The condition runs after each step and also assigns controller, which stays null until
        // the placed copy exists. Waiting for a shown frame as well as IsPlaying keeps the
        // sampling from starting before the video has put a picture on screen.
        if (!BenchSupport.StepUntil(world, () => (controller = SceneObject.Find("wedding_invite_v1(Clone)")?.GetComponent<InvitationController>()) is not null
                                    && controller.player is { IsPlaying: true, FramesShown: > 0 }, 30))
        {
            Console.Error.WriteLine("the invitation was not placed and playing within 30 s");
            return 1;
        }

        var textures = ((RaylibBackend)world.Backend).Textures;
        var backend = (RaylibBackend)world.Backend;
        // These counters keep running totals, so their values are noted here and subtracted after
        // the sampling.
        var (uploads, uploadTime, convertTime, sceneTime, frameCount) = (textures.VideoUploads, textures.VideoUploadTime, textures.VideoConvertTime, backend.SceneDrawTime, world.Time.FrameCount);
        var (blits, renders) = (backend.UiCacheBlits, backend.UiCacheRenders);
        var ui = world.Services.Get<UiSystem>();
        // Both settings alternate within one stretch of frames, so a drift in machine load touches
        // both. The totals noted above therefore span frames with the cache on and frames with it
        // off.
        var (tracked, uncached) = split.SampleAlternating(Math.Min(frames, 150), on => ui.CacheCanvases = on);
        uploads = textures.VideoUploads - uploads;
        // Upload and conversion times are divided by new video frames, not by drawn frames. The
        // Math.Max keeps the division valid when no new video frame arrived.
        Console.WriteLine($"video frames while tracked: {uploads} new in {world.Time.FrameCount - frameCount} frames, " +
                          $"upload {(textures.VideoUploadTime - uploadTime).TotalMilliseconds / Math.Max(1, uploads):F3} ms, " +
                          $"conversion (shader pass and the wait for its copy) {(textures.VideoConvertTime - convertTime).TotalMilliseconds / Math.Max(1, uploads):F3} ms a frame; " +
                          $"3D scene drawing {(backend.SceneDrawTime - sceneTime).TotalMilliseconds / (world.Time.FrameCount - frameCount):F2} ms a frame on average; " +
                          $"interface canvases {backend.UiCacheBlits - blits} times shown from their cached pictures, {backend.UiCacheRenders - renders} pictures drawn");
        var (skipping, drawingAll) = split.SampleAlternating(Math.Min(frames, 150), on => backend.SkipUnseen = on);
        // Taken while the card is still tracked, since the next call replaces the scene.
        var trackedPasses = PassSplit(backend, split, Math.Min(frames, 150));
        var cameraAfter = CameraOnly(world, split, over, frames);
        if (cameraAfter is null)
        {
            return 1;
        }

        // Relies on the camera-only scene that CameraOnly has just left loaded.
        var cameraPasses = PassSplit(backend, split, Math.Min(frames, 150));
        Console.WriteLine("render passes, GL finished at each (ms a frame on average; the waiting costs parallelism, so they sum above the frame times):");
        Console.WriteLine($"  {"pass",-18} {"card tracked",12} {"camera only",12}");
        foreach (var pass in Enum.GetValues<FramePass>())
        {
            Console.WriteLine($"  {pass,-18} {trackedPasses[(int)pass],12:F2} {cameraPasses[(int)pass],12:F2}");
        }
        Report("camera image only", cameraOnly);
        Report("main screen scanning, no card", scanning);
        Report("card tracked, video playing", tracked);
        Report("card tracked, video playing, interface drawn without its cache", uncached);
        Report("card tracked, video playing, unseen work skipped (alternating with the next)", skipping);
        Report("card tracked, video playing, unseen work drawn", drawingAll);
        Report("camera image only, again", cameraAfter);
        // Averaging the medians from before and after cancels a steady drift: 4.0 ms and 5.0 ms
        // give 4.5 ms, and a tracked median of 6.3 ms then makes a ratio of 1.4, within the goal
        // of 1.5.
        var cameraMedian = (cameraOnly.Median + cameraAfter.Median) / 2;
        var ratio = tracked.Median / cameraMedian;
        // Percentile picks a real sample by rank: of 150 samples it takes index ceil(148.5) - 1 =
        // 148, the second slowest.
        var p99 = BenchSupport.Percentile(tracked.Total, 0.99);
        const string Benchmark = "ar-frame-time";
        var peer = $"camera image alone, median {cameraOnly.Median:F2} ms before and {cameraAfter.Median:F2} ms after";
        BenchTable.Add(new BenchFigure(Benchmark, "frame time, card tracked with its video / camera image alone (medians)", ratio, "", peer, GoalKind.AtMost, 1.5));
        BenchTable.Add(new BenchFigure(Benchmark, "p99 frame time, card tracked with its video, 540x1170", p99, "ms", $"camera image alone p99 {BenchSupport.Percentile(cameraOnly.Total, 0.99):F2} ms", GoalKind.AtMost, 16.7));
        // Figures with GoalKind.None are recorded for information; they count as met, and the
        // Markdown table shows a dash for them.
        BenchTable.Add(new BenchFigure(Benchmark, "frame time, card tracked, interface cache on / off (medians)", tracked.Median / uncached.Median, "",
            $"interface drawn without its cache, median {uncached.Median:F2} ms", GoalKind.None, 0));
        BenchTable.Add(new BenchFigure(Benchmark, "frame time, card tracked, unseen work skipped / drawn (medians)", skipping.Median / drawingAll.Median, "",
            $"back faces of closed meshes and the camera image under opaque meshes drawn, median {drawingAll.Median:F2} ms", GoalKind.None, 0));
        foreach (var pass in Enum.GetValues<FramePass>())
        {
            BenchTable.Add(new BenchFigure(Benchmark, $"render pass {pass}, card tracked (mean, GL finished at each pass)", trackedPasses[(int)pass], "ms",
                $"camera image alone {cameraPasses[(int)pass]:F2} ms", GoalKind.None, 0));
        }

        BenchTable.Add(new BenchFigure(Benchmark, "main thread: update per frame, card tracked (median)", BenchSupport.Percentile(tracked.Update, 0.5), "ms", $"camera image alone {BenchSupport.Percentile(cameraOnly.Update, 0.5):F2} ms", GoalKind.None, 0));
        BenchTable.Add(new BenchFigure(Benchmark, "render: drawing + present per frame, card tracked (median)", BenchSupport.Percentile(tracked.Render, 0.5), "ms", $"camera image alone {BenchSupport.Percentile(cameraOnly.Render, 0.5):F2} ms", GoalKind.None, 0));
        return 0;
    }

    /// <summary>Milliseconds a frame in each pass over <paramref name="frames"/> frames timed pass by pass.</summary>
    private static double[] PassSplit(RaylibBackend backend, FrameSplit split, int frames)
    {
        var times = new FramePassTimes();
        // Pass timing finishes GL at each pass and so slows the frames. It is switched on just for
        // this sample, and the finally switches it off even if sampling throws.
        backend.PassTimes = times;
        try
        {
            // The samples returned are dropped because the result is read from the pass times that
            // the backend fills in.
            split.Sample(frames);
        }
        finally
        {
            backend.PassTimes = null;
        }

        // The array follows the order of the enum's values while callers index it by (int)pass, so
        // FramePass values must run from 0 without gaps.
        return Enum.GetValues<FramePass>().Select(p => times.Total(p) / Math.Max(1, times.Frames)).ToArray();
    }

    /// <summary>
    /// Loads the camera-only scene and samples it once the desk camera delivers frames. Returns
    /// null, with the reason already printed, if no frame comes within 20 seconds.
    /// </summary>
    private static FrameSplit.Samples? CameraOnly(World world, FrameSplit split, PhonePose over, int frames)
    {
        world.Scenes.LoadScene(CameraOnlyScene);
        BenchSupport.StepUntil(world, () => world.Scenes.ActiveScene?.Name == CameraOnlyScene, 5);
        // Fetched anew after the scene change rather than passed in, as the engine is reached
        // through a static instance.
        var engine = ArEngine.Instance!;
        engine.Initialize();
        if (!BenchSupport.StepUntil(world, () => engine.Source is VirtualDeskSource && engine.LatestFrame is not null, 20))
        {
            Console.Error.WriteLine("the camera did not start");
            return null;
        }

        ((VirtualDeskSource)engine.Source!).Pose = over;
        engine.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
        // Runs one second of frames after the pose and focus change, so that the switch itself
        // stays out of the samples.
        BenchSupport.StepUntil(world, () => false, 1);
        return split.Sample(frames);
    }

    /// <summary>
    /// The parts are separate medians, possibly from different frames, so they need not add up to
    /// the median of the whole frame.
    /// </summary>
    private static void Report(string what, FrameSplit.Samples samples) =>
        Console.WriteLine($"{what}: median {samples.Median:F2} ms, p99 {BenchSupport.Percentile(samples.Total, 0.99):F2} ms ({samples.Total.Count} frames); " +
                          $"update {BenchSupport.Percentile(samples.Update, 0.5):F2} ms, drawing {BenchSupport.Percentile(samples.Draw, 0.5):F2} ms, " +
                          $"present {BenchSupport.Percentile(samples.Present, 0.5):F2} ms (medians)");
}
