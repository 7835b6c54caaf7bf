/*
 * Runs the whole app headless against generated demo content and times how long the wedding card
 * takes to show its content. Run builds a temporary folder, pads the bundle and hands over to
 * Measure, which starts the host and moves the virtual phone between a bare spot and the card.
 * Trials alternate between cold and warm, and the medians go to the console and BenchTable. The
 * app advances only while the world is stepped, so each wait goes through BenchSupport.StepUntil.
 * The host must be disposed before the folder is deleted, which the nested finally blocks ensure.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using Pivra.App;
using Pivra.Ar;
using Pivra.Ar.Cameras.Desk;
using Pivra.Engine;

namespace Pivra.Bench;

/// <summary>
/// The app as a user runs it (embedded servers on 127.0.0.1, virtual desk, main AR scene, headless): the
/// phone is put over a card at once and the time to its content being placed is measured, cold (bundle
/// downloaded, the wedding bundle padded to 5 MB) and warm (from the cache).
/// </summary>
public sealed class ScanToContentBenchmark : IBenchmark
{
    public string Name => "scan-to-content";

    public string[] QuickArgs => ["4"];

    public string Description => "card in view to content placed, cold 5 MB bundle (goal < 1 s) and warm (goal < 300 ms) [trials]";

    public int Run(string[] args)
    {
        // The count is per kind: 4 gives four cold and four warm trials. A missing, unreadable or
        // non-positive number falls back to 8.
        var trials = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 8;
        var root = Path.Combine(Path.GetTempPath(), "pivra-bench-scan-" + Guid.NewGuid().ToString("N"));
        try
        {
            var demo = Path.Combine(root, "demo");
            if (!BenchSupport.GenerateDemo(demo))
            {
                return 1;
            }

            var bundlePath = Path.Combine(demo, "www/content/bundles/wedding_invite_v1");
            // Must come before Measure, which starts the app on this content.
            Pad(bundlePath, 5 * 1024 * 1024);
            Console.WriteLine($"bundle: {new FileInfo(bundlePath).Length / 1e6:F1} MB");
            return Measure(root, demo, trials);
        }
        finally
        {
            BenchSupport.DeleteQuietly(root);
        }
    }

    /// <summary>Adds a stored entry of random bytes so the archive reaches <paramref name="size"/>.</summary>
    private static void Pad(string bundle, long size)
    {
        // A bundle of 1 MiB gets 4 MiB of noise; the entry's headers then bring the file slightly
        // above the size. One already large enough is left alone.
        var missing = size - new FileInfo(bundle).Length;
        if (missing <= 0)
        {
            return;
        }

        using var zip = System.IO.Compression.ZipFile.Open(bundle, ZipArchiveMode.Update);
        var noise = new byte[missing];
        // The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(noise);
        using var stream = zip.CreateEntry("padding/noise.bin", CompressionLevel.NoCompression).Open();
        stream.Write(noise);
    }

    private static int Measure(string root, string demo, int trials)
    {
        // Data and cache lie under the temporary root, so a run starts with both empty and leaves
        // nothing behind in the user's own folders.
        var settings = AppSettings.Load(
            ["--data-dir", Path.Combine(root, "data"), "--cache-dir", Path.Combine(root, "cache"), "--demo-content", demo, "--headless"],
            Path.Combine(root, "none.json"),
            new Dictionary<string, string?>());
        var host = AppHost.CreateAsync(settings, new HeadlessBackend(540, 1170)).GetAwaiter().GetResult();
        try
        {
            var world = host.World;
            world.Scenes.LoadScene(SceneNames.Main);
            var engine = ArEngine.Instance!;
            // The cast to VirtualDeskSource and the recognition lookups below rely on this wait
            // having succeeded.
            if (!BenchSupport.StepUntil(world, () => engine.Source is VirtualDeskSource && SceneObject.FindObjectOfType<CloudRecognition>()!.IsInitialized, 30))
            {
                Console.Error.WriteLine("the AR engine did not start");
                return 1;
            }

            engine.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
            var desk = (VirtualDeskSource)engine.Source!;
            var card = DeskLayout.Arrange(DeskCards.Load(demo)).Cards.First(c => c.Name == "wedding-card");
            var bare = new PhonePose(card.X - 0.45, card.Y - 0.35, 0.3);
            var cached = world.Platform.PersistentDataPath + "/3D/wedding_invite_v1";
            var results = new Dictionary<string, List<double>> { ["cold"] = [], ["warm"] = [] };
            // Even turns are cold and odd ones warm, so each warm trial comes right after a cold
            // one that had to fetch the bundle into the cache.
            for (var i = 0; i < trials * 2; i++)
            {
                var kind = i % 2 == 0 ? "cold" : "warm";
                desk.Pose = bare;
                BenchSupport.StepUntil(world, () => SceneObject.Find("wedding_invite_v1(Clone)") is null && SceneObject.FindObjectOfType<CloudRecognition>()!.Enabled, 10);
                // The condition is never true, so this steps the world for the full second and
                // lets it settle before the clock starts.
                BenchSupport.StepUntil(world, () => false, 1.0);
                // Removing the cached file is what makes a trial cold; the host itself keeps
                // running between trials.
                if (kind == "cold" && File.Exists(cached))
                {
                    File.Delete(cached);
                }

                var watch = Stopwatch.StartNew();
                desk.Pose = new PhonePose(card.X, card.Y, 0.3);
                if (!BenchSupport.StepUntil(world, () => SceneObject.Find("wedding_invite_v1(Clone)") is not null, 15))
                {
                    // A trial without content is reported but adds no sample to the medians.
                    Console.WriteLine($"trial {i + 1} ({kind}): no content within 15 s");
                    continue;
                }

                results[kind].Add(watch.Elapsed.TotalMilliseconds);
                Console.WriteLine($"trial {i + 1,2} {kind}: placed after {watch.Elapsed.TotalMilliseconds,6:F0} ms");
            }

            foreach (var (kind, values) in results)
            {
                if (values.Count == 0)
                {
                    Console.WriteLine($"{kind}: no trial placed content");
                    continue;
                }

                values.Sort();
                // With an even count this is the upper of the two middle values: the fifth
                // smallest of eight.
                var median = values[values.Count / 2];
                var goal = kind == "cold" ? 1000 : 300;
                Console.WriteLine($"{kind}: median {median:F0} ms over {values.Count} trials (min {values[0]:F0}, max {values[^1]:F0}); goal < {goal} ms {(median < goal ? "met" : "MISSED")}");
                BenchTable.Add(new BenchFigure("scan-to-content", $"card in view to content placed, {kind} (median)", median, "ms", kind == "cold" ? "5 MB bundle downloaded" : "bundle from the cache", GoalKind.AtMost, goal));
            }

            // A missed goal is only printed and put in the table; it does not change the exit
            // code.
            return 0;
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
