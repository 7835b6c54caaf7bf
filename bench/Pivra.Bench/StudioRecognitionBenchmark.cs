/*
 * Measures how well and how fast the recognition index finds known cards among many others. Run
 * draws the queried cards, describes the distractors once for the largest size, generates the
 * views and card-less frames, and then calls RunSize for one size after another with the same
 * inputs. RunSize builds a fresh index, sends the pictures through TimedQuery twice, first with
 * the index's own threading and then on one thread, and adds the figures to BenchTable. The
 * options --samples and --probe leave this path and return from their own methods.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using Pivra.Cli;
using Pivra.Studio.Recognition;

namespace Pivra.Bench;

/// <summary>
/// Recognition quality and speed at scale: two sets of queried cards (the demo cards, and synthetic cards
/// of every design) among distractor cards of every design in one index, queried with generated views of
/// every hard kind and with ordinary frames that hold no card. Query time includes decoding the JPEG and
/// the query's features. The peer of recall and precision is the views' known ground truth.
/// </summary>
public sealed class StudioRecognitionBenchmark : IBenchmark
{
    /// <summary>
    /// A constant besides Name, because the static RunSize needs the name without an instance.
    /// </summary>
    private const string Bench = "studio-recognition";

    public string Name => Bench;

    /// <summary>
    /// A quick run keeps to one size, which the estimate in Run puts at 10,000 x 20,000 bytes, or
    /// 0.2 GB.
    /// </summary>
    public string[] QuickArgs => ["--sizes", "10000"];

    public string Description =>
        "recall per view kind and card set, precision, false results on card-less frames, median/p95 ms, bytes and build ms a target "
        + "at 10,000 and 100,000 targets [--sizes 1000,10000] [--demo DIR] [--views N] [--cheap: distractors drawn at the target working size] [--million: 1,000,000 cheap distractors]";

    public int Run(string[] args)
    {
        var sizes = new List<int> { 10_000, 100_000 };
        // The environment variable is the default folder; --demo replaces it. With neither,
        // LoadDemo gets null and the run goes on with the generated designs alone.
        string? demoDir = Environment.GetEnvironmentVariable("PIVRA_DEMO_CONTENT");
        var viewsPerCard = 6;
        var cheap = false;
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
                // This option and --probe return at once: arguments before them have no effect and
                // those after them are not read.
                case "--samples":
                    return WriteSamples(args[++i]);
                case "--probe":
                    return Probe();
                case "--cheap":
                    cheap = true;
                    break;
                // Replaces the list of sizes and turns on cheap drawing. A --sizes that comes
                // later replaces the list again, but the drawing stays cheap.
                case "--million":
                    sizes = [1_000_000];
                    cheap = true;
                    break;
            }
        }

        // The run shares the machine: it starts only when the index fits in the memory that is free now.
        var needed = sizes.Max() * 20_000L;
        var available = AvailableBytes();
        if (needed > available)
        {
            Console.WriteLine($"{sizes.Max()} targets need about {needed / 1e9:F1} GB; only {available / 1e9:F1} GB are available now");
            return 1;
        }

        var sets = new List<(string Set, List<(string Id, Mat Image)> Cards)>();
        if (LoadDemo(demoDir) is { } demo)
        {
            sets.Add(("demo", demo));
        }

        // Two cards of each design. The id is the design's name, a dash and the number; RunSize
        // cuts it at the first dash to find the design again, so the form of the id must stay the
        // same in both places.
        sets.Add(("designs", StudioHardViews.Designs.SelectMany(d => Enumerable.Range(0, 2).Select(n => ($"{d}-{n}", StudioHardViews.Card(4200 + n * 17 + (int)d, d)))).ToList()));
        Console.WriteLine($"queried cards: {string.Join(", ", sets.Select(s => $"{s.Cards.Count} {s.Set}"))}; {BenchTable.Machine}");
        var queried = sets.Sum(s => s.Cards.Count);

        // Distractors of every design; a million are drawn directly at the target working size, which is cheaper.
        var distractorCount = Math.Max(0, sizes.Max() - queried);
        // Summed over the worker threads, so it is time of one core and not the time that passes
        // on the clock.
        var extractTicks = 0L;
        // Taken before the array is allocated, so the difference below holds the array and the
        // features in it, and featureBytes is their share for one distractor.
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        var distractors = new TargetFeatures[distractorCount];
        var described = 0;
        // The long part at 100,000 targets and more: a bar on a terminal, plain lines otherwise.
        ConsoleProgress.Run("distractors", progress => Parallel.For(0, distractorCount, () => 0L, (i, _, ticks) =>
        {
            // Designs take turns by index, and the seed depends on i alone, so a card does not
            // depend on which thread draws it. The seeds start at 100,000, away from the queried
            // cards near 4200.
            var design = StudioHardViews.Designs[i % StudioHardViews.Designs.Length];
            using var card = cheap ? StudioHardViews.Card(100_000 + i, design, 230, 320) : StudioHardViews.Card(100_000 + i, design);
            using var gray = new Mat();
            Cv2.CvtColor(card, gray, ColorConversionCodes.BGR2GRAY);
            // The clock starts after drawing and colour conversion, so the ticks cover the feature
            // extraction alone.
            var start = Stopwatch.GetTimestamp();
            // Each index is written by one iteration, so the array needs no lock. The features
            // stay here for the whole run, and RunSize hands the same objects to each index.
            distractors[i] = FeatureExtractor.ExtractTarget(gray);
            var elapsed = Stopwatch.GetTimestamp() - start;
            progress.Step("cards drawn and described", Interlocked.Increment(ref described), distractorCount);
            return ticks + elapsed;
        }, ticks => Interlocked.Add(ref extractTicks, ticks)));
        // GetElapsedTime from 0 turns the summed ticks into a time span. The divisor is at least
        // 1, so a run whose sizes leave no room for distractors does not divide by zero.
        var extractMs = Stopwatch.GetElapsedTime(0, extractTicks).TotalMilliseconds / Math.Max(1, distractorCount);
        var featureBytes = (GC.GetTotalMemory(forceFullCollection: true) - heapBefore) / (double)Math.Max(1, distractorCount);
        Console.WriteLine($"distractors: {distractorCount} cards drawn and their features in {clock.Elapsed.TotalSeconds:F1} s ({extractMs:F2} ms of one core a target for its features)");

        var views = new List<(string Set, string Id, string Kind, byte[] Jpeg)>();
        // Runs on over the sets, cards and kinds, so no two views share a seed. The demo set comes
        // first, so loading it, or changing --views, moves the seeds of the designs' views too.
        var seed = 0;
        foreach (var (set, cards) in sets)
        {
            foreach (var (id, image) in cards)
            {
                foreach (var kind in StudioHardViews.Kinds)
                {
                    for (var v = 0; v < viewsPerCard; v++)
                    {
                        views.Add((set, id, kind.ToString(), StudioHardViews.View(image, ++seed, kind)));
                    }
                }
            }
        }

        // 40 frames of each kind; RunSize prints its counts as "/40", so the two numbers must
        // change together.
        var empties = StudioHardViews.Empties.SelectMany(e => Enumerable.Range(0, 40).Select(i => (Kind: e.ToString(), Jpeg: StudioHardViews.EmptyView(700_000 + i, e)))).ToList();

        // Queries are timed one at a time, OpenCV itself on one thread; a query's own levels and candidates run side by side.
        var threads = Cv2.GetNumThreads();
        Cv2.SetNumThreads(1);
        foreach (var size in sizes)
        {
            RunSize(size, sets, distractors, featureBytes, views, empties, extractMs);
        }

        // The OpenCV thread count holds for the whole process, so the saved value is put back for
        // whatever runs next.
        Cv2.SetNumThreads(threads);
        Console.WriteLine($"process peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB");
        // The card images belong to this method and are released only here, because RunSize
        // describes them anew for each size.
        foreach (var (_, cards) in sets)
        {
            cards.ForEach(c => c.Image.Dispose());
        }

        return 0;
    }

    /// <summary>
    /// Builds an index of the given size and measures it. The queried cards go in first and the
    /// first distractors of the shared array fill the rest, so a smaller size uses a subset of a
    /// larger one's targets. The array must hold at least size minus the queried cards.
    /// </summary>
    private static void RunSize(
        int size,
        List<(string Set, List<(string Id, Mat Image)> Cards)> sets,
        TargetFeatures[] distractors,
        double featureBytes,
        List<(string Set, string Id, string Kind, byte[] Jpeg)> views,
        List<(string Kind, byte[] Jpeg)> empties,
        double extractMs)
    {
        // Label for the figures, by whole division: 10,000 gives "10k" and 1,000,000 gives "1M".
        var at = size >= 1_000_000 ? $"{size / 1_000_000}M" : $"{size / 1000}k";
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var index = new RecognitionIndex();
        var clock = Stopwatch.StartNew();
        // The batch is closed before the clock is read, so any work done on closing it counts as
        // build time.
        using (index.Batch())
        {
            foreach (var (_, cards) in sets)
            {
                foreach (var (id, image) in cards)
                {
                    using var gray = new Mat();
                    Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
                    index.Set(id, FeatureExtractor.ExtractTarget(gray));
                }
            }

            var queried = sets.Sum(s => s.Cards.Count);
            for (var i = 0; i < size - queried; i++)
            {
                index.Set($"distractor-{i}", distractors[i]);
            }
        }

        var buildMs = clock.Elapsed.TotalMilliseconds / size;
        // The distractors' features were made before and are shared with the index, so their bytes are added.
        var heap = GC.GetTotalMemory(forceFullCollection: true) - heapBefore + featureBytes * (size - sets.Sum(s => s.Cards.Count));
        var times = new List<double>();
        var cost = new QueryCost();
        var decodeMs = new List<double>();
        // Counts by row and kind, where a row is a set or a single design; both sorts of row share
        // this dictionary.
        var hits = new Dictionary<(string Set, string Kind), (int Found, int Asked)>();
        int correct = 0, reported = 0;
        foreach (var (set, id, kind, jpeg) in views)
        {
            var found = TimedQuery(index, jpeg, times, decodeMs, cost);
            // Counts returned results, right or wrong. The card-less frames add theirs below, so
            // precision falls with a wrong card as well as with a card found where there is none.
            reported += found.Count;
            var right = found.Count > 0 && found[0].TargetId == id;
            correct += right ? 1 : 0;
            // A view from "designs" is counted in two rows, its set and its design; a demo view is
            // counted in its set only, since the second entry is null.
            foreach (var row in new[] { set, set == "designs" ? id[..id.IndexOf('-')] : null })
            {
                if (row is not null)
                {
                    var (f, a) = hits.GetValueOrDefault((row, kind));
                    hits[(row, kind)] = (f + (right ? 1 : 0), a + 1);
                }
            }
        }

        var falseResults = new Dictionary<string, int>();
        foreach (var (kind, jpeg) in empties)
        {
            // These times join the same list as the views' times, so median and p95 describe both
            // sorts of picture together.
            var found = TimedQuery(index, jpeg, times, decodeMs, cost).Count;
            falseResults[kind] = falseResults.GetValueOrDefault(kind) + found;
            reported += found;
        }

        // The same queries again, each kept on one core, as a server answering many at once runs them.
        index.MaxQueryThreads = 1;
        var singleTimes = new List<double>();
        var singleCost = new QueryCost();
        foreach (var jpeg in views.Select(v => v.Jpeg).Concat(empties.Select(e => e.Jpeg)))
        {
            // Only times and stage costs are kept from this pass: the answers are dropped and the
            // decode times go to a throwaway list, so recall and precision rest on the first pass.
            TimedQuery(index, jpeg, singleTimes, [], singleCost);
        }

        Console.WriteLine($"{size} targets [{BenchTable.Machine}]");
        Console.WriteLine($"  {"set",-12} {string.Join(' ', StudioHardViews.Kinds.Select(k => $"{k,12}"))}");
        // Looks up a count for each row and kind, which throws if a pair was never asked, so at
        // least one view per card is needed.
        foreach (var set in sets.Select(s => s.Set).Concat(StudioHardViews.Designs.Select(d => d.ToString())))
        {
            Console.WriteLine($"  {set,-12} {string.Join(' ', StudioHardViews.Kinds.Select(k => hits[(set, k.ToString())]).Select(h => $"{h.Found,5}/{h.Asked,-3} {h.Found / (double)h.Asked,4:F2}"))}");
        }

        Console.WriteLine($"  false results on card-less frames: {string.Join(", ", falseResults.Select(f => $"{f.Key} {f.Value}/40"))}");
        Console.WriteLine($"  mean ms a query: decode {decodeMs.Sum() / Math.Max(1, decodeMs.Count):F1}, "
            + string.Join(", ", Enum.GetValues<QueryStage>().Select(s => $"{s} {cost.MeanMs(s):F1}"))
            + $"; targets verified a query {cost.Verified / (double)cost.Queries:F1}; later lookups in {cost.Widened}/{cost.Queries}");
        Console.WriteLine("  on one core: " + string.Join(", ", Enum.GetValues<QueryStage>().Select(s => $"{s} {singleCost.MeanMs(s):F1}")));
        Console.WriteLine($"  index {index.IndexBytes / 1e6:F0} MB counted, {heap / 1e6:F0} MB of heap");

        const string truth = "known card of each generated view";
        foreach (var (set, _) in sets)
        {
            foreach (var kind in StudioHardViews.Kinds)
            {
                var (f, a) = hits[(set, kind.ToString())];
                // The share of this set's views of this kind whose first result was the right
                // card: 98 of 100 just meets the goal, 97 does not.
                BenchTable.Add(new BenchFigure(Bench, $"recall {kind} {set} at {at}", f / (double)a, "", truth, GoalKind.AtLeast, 0.98));
            }
        }

        BenchTable.Add(new BenchFigure(Bench, $"recall at {at}", correct / (double)views.Count, "", truth, GoalKind.AtLeast, 0.98));
        // With nothing reported there is nothing wrong, so precision is 1 and the division by zero
        // is avoided. The goal of 1.0 is missed by a single wrong result: 99 right of 100 reported
        // gives 0.99.
        BenchTable.Add(new BenchFigure(Bench, $"precision at {at}", reported == 0 ? 1 : correct / (double)reported, "", truth, GoalKind.AtLeast, 1.0));
        BenchTable.Add(new BenchFigure(Bench, $"false results on {empties.Count} card-less frames at {at}", falseResults.Values.Sum(), "", "none shows a card", GoalKind.AtMost, 0));
        times.Sort();
        singleTimes.Sort();
        // Used for both medians, with and without the single-thread limit: 20 ms up to 10,000
        // targets, 25 ms above.
        var goal = size <= 10_000 ? 20 : 25;
        BenchTable.Add(new BenchFigure(Bench, $"query median at {at}", BenchSupport.Percentile(times, 0.5), "ms", "one query alone, its levels and candidates side by side", GoalKind.AtMost, goal));
        BenchTable.Add(new BenchFigure(Bench, $"query p95 at {at}", BenchSupport.Percentile(times, 0.95), "ms", "one query alone, its levels and candidates side by side", GoalKind.None, 0));
        BenchTable.Add(new BenchFigure(Bench, $"query median on one core at {at}", BenchSupport.Percentile(singleTimes, 0.5), "ms", "one query alone on one core", GoalKind.AtMost, goal));
        BenchTable.Add(new BenchFigure(Bench, $"query p95 on one core at {at}", BenchSupport.Percentile(singleTimes, 0.95), "ms", "one query alone on one core", GoalKind.None, 0));
        BenchTable.Add(new BenchFigure(Bench, $"bytes a target at {at}", heap / (double)size, "B", "heap held by the index and its targets' features", GoalKind.AtMost, 16 * 1024));
        BenchTable.Add(new BenchFigure(Bench, $"index build a target at {at}", buildMs, "ms", "tables from stored features, all cores", GoalKind.AtMost, 1));
        // Extraction was measured as time of one core, so it is divided by the core count, while
        // buildMs is already time on the clock. With 8 ms, 16 cores and a build of 0.1 ms the
        // figure is 0.6 ms.
        BenchTable.Add(new BenchFigure(Bench, $"features and index a target at {at}", extractMs / Environment.ProcessorCount + buildMs, "ms", $"feature extraction spread over {Environment.ProcessorCount} cores plus the tables", GoalKind.AtMost, 1));
    }

    /// <summary>Each design's card alone in an index, against views of every kind: how often it is found and with how many inliers.</summary>
    private static int Probe()
    {
        // Each design and kind is asked 8 times, 2 cards by 4 views, and each query is also added
        // to the "all" row. Inliers are summed, not averaged: 8 hits with 30 inliers print as 8
        // and 240.
        var found = new Dictionary<string, (int Found, int Inliers)>();
        foreach (var design in StudioHardViews.Designs)
        {
            for (var c = 0; c < 2; c++)
            {
                using var card = StudioHardViews.Card(4200 + (int)design + 100 * c, design);
                using var gray = new Mat();
                Cv2.CvtColor(card, gray, ColorConversionCodes.BGR2GRAY);
                // A fresh index with one target, so any match is that card, and a miss comes from
                // the view and not from a rival card.
                using var index = new RecognitionIndex();
                index.Set("x", FeatureExtractor.ExtractTarget(gray));
                foreach (var kind in StudioHardViews.Kinds)
                {
                    for (var v = 0; v < 4; v++)
                    {
                        using var view = Cv2.ImDecode(StudioHardViews.View(card, v + 1 + 10 * c, kind), ImreadModes.Color);
                        var match = index.Query(view, 1);
                        foreach (var key in new[] { $"{design} {kind}", $"all {kind}" })
                        {
                            var (f, i) = found.GetValueOrDefault(key);
                            found[key] = (f + match.Count, i + (match.Count == 0 ? 0 : match[0].Inliers));
                        }
                    }
                }
            }
        }

        foreach (var row in StudioHardViews.Designs.Select(d => d.ToString()).Append("all"))
        {
            Console.WriteLine($"{row,-12} " + string.Join(' ', StudioHardViews.Kinds.Select(k => found[$"{row} {k}"]).Select(f => $"{f.Found,3} ({f.Inliers,4})")));
        }

        return 0;
    }

    /// <summary>One card of each design, one view of each kind and one card-less frame of each kind, to look at.</summary>
    private static int WriteSamples(string folder)
    {
        // Does nothing if the folder exists. The file names are fixed by design and kind, so a
        // second run overwrites the pictures of the first.
        Directory.CreateDirectory(folder);
        foreach (var design in StudioHardViews.Designs)
        {
            using var card = StudioHardViews.Card(4200 + (int)design, design);
            Cv2.ImWrite(Path.Combine(folder, $"card-{design}.jpg"), card);
            foreach (var kind in StudioHardViews.Kinds)
            {
                File.WriteAllBytes(Path.Combine(folder, $"view-{design}-{kind}.jpg"), StudioHardViews.View(card, 1, kind));
            }
        }

        foreach (var empty in StudioHardViews.Empties)
        {
            File.WriteAllBytes(Path.Combine(folder, $"empty-{empty}.jpg"), StudioHardViews.EmptyView(1, empty));
        }

        return 0;
    }

    /// <summary>
    /// Decodes and queries one picture and appends to the caller's lists: decodeMs gets the
    /// decoding alone, times gets decoding and query together. A picture refused by the decoder
    /// throws and ends the run, so it cannot pass as a missed card.
    /// </summary>
    private static IReadOnlyList<RecognitionMatch> TimedQuery(RecognitionIndex index, byte[] jpeg, List<double> times, List<double> decodeMs, QueryCost cost)
    {
        var start = Stopwatch.GetTimestamp();
        // Decoded as the server decodes a query's picture.
        using var image = QueryReader.CheckImage(jpeg).Value ?? throw new InvalidOperationException("a generated view was refused");
        decodeMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        var found = index.Query(image, 1, cost);
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        return found;
    }

    /// <summary>
    /// The line is in kB, hence the factor: "MemAvailable: 8000000 kB" gives 8,192,000,000 bytes,
    /// which Run prints as 8.2 GB. Needs a system with /proc/meminfo.
    /// </summary>
    private static long AvailableBytes() =>
        long.Parse(File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemAvailable:", StringComparison.Ordinal))["MemAvailable:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;

    /// <summary>
    /// Returns null when no folder is given or it has no targets.json, and Run then leaves the demo
    /// set out. The caller owns the returned images and must dispose them.
    /// </summary>
    private static List<(string Id, Mat Image)>? LoadDemo(string? demoDir)
    {
        var listing = demoDir is null ? null : Path.Combine(demoDir, "targets.json");
        if (listing is null || !File.Exists(listing))
        {
            return null;
        }

        using var document = JsonDocument.Parse(File.ReadAllBytes(listing));
        // Image paths are taken relative to the demo folder. The list is filled at once, because
        // the JSON elements cannot be read after the document is disposed.
        return document.RootElement.GetProperty("targets").EnumerateArray()
            .Select(t => (t.GetProperty("id").GetString()!, Cv2.ImRead(Path.Combine(demoDir!, t.GetProperty("image").GetString()!), ImreadModes.Color)))
            .ToList();
    }
}
