using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;
using Pivra.Studio.Recognition;

namespace Pivra.Bench;

/// <summary>
/// Recognition quality and speed: the demo cards plus synthetic distractor cards in one index, queried
/// with generated camera views (warped, scaled, blurred, darkened, partly covered, over clutter) and with
/// card-less images. Query time includes decoding the JPEG and the query's features.
/// </summary>
public sealed class StudioRecognitionBenchmark : IBenchmark
{
    public string Name => "studio-recognition";

    public string Description => "recall, precision, query median/p95 and mean ms per stage at 100, 1,000, 10,000 targets [--sizes 100,1000] [--demo DIR]";

    public int Run(string[] args)
    {
        var sizes = new List<int> { 100, 1_000, 10_000 };
        string? demoDir = Environment.GetEnvironmentVariable("PIVRA_DEMO_CONTENT");
        var viewsPerCard = 20;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sizes":
                    sizes = args[++i].Split(',').Select(int.Parse).ToList();
                    break;
                case "--demo":
                    demoDir = args[++i];
                    break;
                case "--views":
                    viewsPerCard = int.Parse(args[++i]);
                    break;
            }
        }

        var demo = LoadDemo(demoDir);
        var threads = Cv2.GetNumThreads();
        Console.WriteLine($"demo cards: {demo.Count} ({(demo.Count > 0 && demoDir is not null && Directory.Exists(demoDir) ? demoDir : "synthetic")})");
        var distractorCount = sizes.Max() - demo.Count;
        var stopwatch = Stopwatch.StartNew();
        var distractors = new TargetFeatures[Math.Max(0, distractorCount)];
        Parallel.For(0, distractors.Length, i =>
        {
            using var card = StudioSyntheticCards.Card(100_000 + i);
            using var gray = new Mat();
            Cv2.CvtColor(card, gray, ColorConversionCodes.BGR2GRAY);
            distractors[i] = FeatureExtractor.ExtractTarget(gray);
        });
        Console.WriteLine($"distractor features: {distractors.Length} cards in {stopwatch.Elapsed.TotalSeconds:F1} s");

        var random = new Random(42);
        var cardViews = new List<(string Id, byte[] Jpeg)>();
        foreach (var (id, image) in demo)
        {
            for (var v = 0; v < viewsPerCard; v++)
            {
                using var view = StudioSyntheticCards.View(image, random.Next(), StudioSyntheticCards.RandomStyle(random));
                cardViews.Add((id, StudioSyntheticCards.Jpeg(view)));
            }
        }

        var emptyViews = Enumerable.Range(0, 50).Select(i =>
        {
            using var clutter = StudioSyntheticCards.Clutter(700_000 + i);
            return StudioSyntheticCards.Jpeg(clutter);
        }).ToList();

        // Queries are timed one at a time on one thread each, as the server runs them side by side.
        Cv2.SetNumThreads(1);
        Console.WriteLine($"{"targets",8} {"recall",7} {"precision",9} {"median ms",9} {"p95 ms",7} {"build s",7} {"index MB",8} {"heap MB",8} {"features",8} {"lookup",7} {"verify",7} {"checked",7}");
        foreach (var size in sizes)
        {
            var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            using var index = new RecognitionIndex();
            stopwatch.Restart();
            using (index.Batch())
            {
                foreach (var (id, image) in demo)
                {
                    using var gray = new Mat();
                    Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
                    index.Set(id, FeatureExtractor.ExtractTarget(gray));
                }

                for (var i = 0; i < size - demo.Count; i++)
                {
                    index.Set($"distractor-{i}", distractors[i]);
                }
            }

            var build = stopwatch.Elapsed.TotalSeconds;
            var heap = (GC.GetTotalMemory(forceFullCollection: true) - heapBefore) / 1e6;
            var times = new List<double>();
            var cost = new QueryCost();
            int correct = 0, reported = 0;
            foreach (var (id, jpeg) in cardViews)
            {
                var found = TimedQuery(index, jpeg, times, cost);
                reported += found.Count;
                correct += found.Count > 0 && found[0].TargetId == id ? 1 : 0;
            }

            foreach (var jpeg in emptyViews)
            {
                reported += TimedQuery(index, jpeg, times, cost).Count;
            }

            times.Sort();
            double Mean(TimeSpan total) => total.TotalMilliseconds / Math.Max(1, cost.Queries);
            var recall = correct / (double)cardViews.Count;
            var precision = reported == 0 ? 1 : correct / (double)reported;
            Console.WriteLine($"{size,8} {recall,7:F3} {precision,9:F3} {Percentile(times, 0.5),9:F1} {Percentile(times, 0.95),7:F1} {build,7:F1} {index.IndexBytes / 1e6,8:F0} {heap,8:F0} {Mean(cost.Features),8:F1} {Mean(cost.Lookup),7:F1} {Mean(cost.Verification),7:F1} {cost.Verified / (double)cost.Queries,7:F1}");
        }

        Cv2.SetNumThreads(threads);
        Console.WriteLine($"process peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB");
        foreach (var (_, image) in demo)
        {
            image.Dispose();
        }

        return 0;
    }

    private static IReadOnlyList<RecognitionMatch> TimedQuery(RecognitionIndex index, byte[] jpeg, List<double> times, QueryCost cost)
    {
        var start = Stopwatch.GetTimestamp();
        using var image = Cv2.ImDecode(jpeg, ImreadModes.Color);
        var found = index.Query(image, 1, cost);
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        return found;
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static List<(string Id, Mat Image)> LoadDemo(string? demoDir)
    {
        var listing = demoDir is null ? null : Path.Combine(demoDir, "targets.json");
        if (listing is null || !File.Exists(listing))
        {
            return Enumerable.Range(0, 5).Select(i => ($"synthetic-demo-{i}", StudioSyntheticCards.Card(4200 + i))).ToList();
        }

        using var document = JsonDocument.Parse(File.ReadAllBytes(listing));
        return document.RootElement.GetProperty("targets").EnumerateArray()
            .Select(t => (t.GetProperty("id").GetString()!, Cv2.ImRead(Path.Combine(demoDir!, t.GetProperty("image").GetString()!), ImreadModes.Color)))
            .ToList();
    }
}
