using System.Diagnostics;
using Pivra.Ar;
using Pivra.Ar.Cameras.Desk;
using Pivra.Engine;
using Pivra.Studio;

namespace Pivra.Bench;

/// <summary>
/// From the moment a card lies fully in the virtual desk's view to its first tracked status, through the whole chain
/// the app uses: desk frames, a recognition query to the studio server on 127.0.0.1, the observer fetching the target
/// picture, detection and tracking. Each trial starts with the phone over bare wood and puts it above a card at once;
/// trials cycle through the demo cards, so all but the first sighting of a card reuse its cached tracker.
/// </summary>
public sealed class ArRecognitionLatencyBenchmark : IBenchmark
{
    public string Name => "ar-recognition-latency";

    public string[] QuickArgs => ["10"];

    public string Description => "card fully in view to first tracked status, recognition on 127.0.0.1 (goal < 300 ms median) [trials]";

    public int Run(string[] args)
    {
        var trials = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20;
        var root = Path.Combine(Path.GetTempPath(), "pivra-bench-ar-" + Guid.NewGuid().ToString("N"));
        var demoDir = Path.Combine(root, "demo");
        try
        {
            if (!BenchSupport.GenerateDemo(demoDir))
            {
                return 1;
            }

            using var host = new HostHandle(StudioHost.StartAsync(new StudioOptions { DataDir = Path.Combine(root, "studio"), DemoContentDir = demoDir })
                .GetAwaiter().GetResult());
            return Measure(host.Host.BaseUrl, demoDir, trials);
        }
        finally
        {
            BenchSupport.DeleteQuietly(root);
        }
    }

    private static int Measure(string baseUrl, string demoDir, int trials)
    {
        var layout = DeskLayout.Arrange(DeskCards.Load(demoDir)).Cards;
        var bare = new PhonePose(layout.Min(c => c.X) - 0.4, layout.Min(c => c.Y) - 0.3, 0.3);
        using var world = new World(new HeadlessBackend());
        world.MapUi();
        world.Scenes.Register("Bench", _ => { });
        world.Scenes.LoadScene("Bench");
        world.Step();
        var engine = world.MapAr(new ArOptions { RecognitionUrl = baseUrl, DeskCardsPath = demoDir, DeskStart = bare });
        new SceneObject("ARCamera").AddComponent<ArCamera>();
        engine.Initialize();
        engine.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
        var desk = (VirtualDeskSource)engine.Source!;
        var recognition = new SceneObject("CloudRecognition").AddComponent<CloudRecognition>();
        var target = new SceneObject("ImageTarget");
        var observer = target.AddComponent<ObserverBehaviour>();

        // As the app handles a result: stop scanning, drop the earlier card, track this one on the template object.
        double? resultAt = null;
        var clock = Stopwatch.StartNew();
        recognition.RegisterOnNewSearchResultHandler(result =>
        {
            resultAt ??= clock.Elapsed.TotalMilliseconds;
            recognition.Enabled = false;
            recognition.ClearObservers(false);
            recognition.EnableObserver(result, target);
        });

        if (!BenchSupport.StepUntil(world, () => recognition.IsInitialized, 30))
        {
            Console.Error.WriteLine("recognition did not initialise");
            return 1;
        }

        var totals = new List<double>();
        var firstSight = new List<double>();
        var seen = new HashSet<string>();
        var toResult = new List<double>();
        var misses = 0;
        for (var i = 0; i < trials; i++)
        {
            var card = layout[i % layout.Count];
            recognition.ClearObservers(false);
            desk.Pose = bare;
            // Scanning starts again only once the camera shows the bare desk, as a user would move away first.
            var moved = engine.LatestFrame?.Sequence ?? 0;
            BenchSupport.StepUntil(world, () => engine.LatestFrame?.Sequence > moved + 2 && observer.TargetStatus == TargetStatus.NotObserved, 5);
            recognition.Enabled = true;
            // Let the bare desk be sent and answered, so the trial starts with scanning idle on an unchanged picture.
            BenchSupport.StepUntil(world, () => false, 1.0);

            resultAt = null;
            var start = clock.Elapsed.TotalMilliseconds;
            desk.Pose = new PhonePose(card.X, card.Y, 0.3);
            if (!BenchSupport.StepUntil(world, () => observer.TargetStatus.Status == Status.Tracked && observer.TargetName == card.Name, 10))
            {
                misses++;
                Console.WriteLine($"trial {i + 1} {card.Name}: not tracked within 10 s");
                continue;
            }

            var total = clock.Elapsed.TotalMilliseconds - start;
            totals.Add(total);
            if (seen.Add(card.Name))
            {
                firstSight.Add(total);
            }

            toResult.Add((resultAt ?? start) - start);
            Console.WriteLine($"trial {i + 1,2} {card.Name,-16} tracked after {total,6:F0} ms (result after {toResult[^1],5:F0} ms)");
        }

        if (totals.Count == 0)
        {
            Console.WriteLine("no trial reached tracked");
            return 1;
        }

        var median = BenchSupport.Percentile(totals, 0.5);
        Console.WriteLine($"card in view to tracked: median {median:F0} ms, 90th percentile {BenchSupport.Percentile(totals, 0.9):F0} ms, max {totals.Max():F0} ms; " +
            $"to the recognition result: median {BenchSupport.Percentile(toResult, 0.5):F0} ms; {misses} of {trials} trials missed");
        // A card's first sighting also builds its tracker; later ones find it in the engine's cache.
        Console.WriteLine($"first sighting of each card: median {BenchSupport.Percentile(firstSight, 0.5):F0} ms, max {firstSight.Max():F0} ms");
        Console.WriteLine($"goal: median < 300 ms {(median < 300 && misses == 0 ? "met" : "MISSED")}");
        BenchTable.Add(new BenchFigure("ar-recognition-latency", "card in view to tracked (median)", median, "ms", $"recognition result after {BenchSupport.Percentile(toResult, 0.5):F0} ms", GoalKind.AtMost, 300));
        BenchTable.Add(new BenchFigure("ar-recognition-latency", "trials not tracked within 10 s", misses, "", $"{trials} trials", GoalKind.AtMost, 0));
        return 0;
    }

    private sealed class HostHandle(StudioHost host) : IDisposable
    {
        public StudioHost Host { get; } = host;

        public void Dispose() => Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
