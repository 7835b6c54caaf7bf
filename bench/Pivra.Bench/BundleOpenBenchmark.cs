/*
 * Times opening a bundle of about 20 MB, loading its template and placing a copy, as a ratio to
 * reading the same file into memory. Run writes the bundle that MakeBundle builds, makes one cold
 * opening, then alternates ReadWhole and OpenAndPlace in a headless world, with ten warm-up rounds
 * that are not recorded. OpenAndPlace appends its phase times to a list shared with Run, which
 * adds garbage collection and allocation figures around each opening. Medians over the early and
 * the last runs are printed and recorded in BenchTable.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Pivra.Content.Packing;
using Pivra.Engine;

namespace Pivra.Bench;

/// <summary>
/// Opening a cached 20 MB bundle (the file mapped, as the content loader opens a cached one), loading its
/// main template and placing a copy, against reading the same file's bytes in the same run. The bundle is what the packer makes of a rich card: several large
/// textures, a few hundred interface and 3D objects with references and bindings.
/// </summary>
public sealed class BundleOpenBenchmark : IBenchmark
{
    public string Name => "bundle-open";


    public string Description => "open a cached 20 MB bundle + load + instantiate, as a ratio to reading its bytes, early and steady (goal <= 2) [runs >= 150]";

    public int Run(string[] args)
    {
        // With 150 runs the first 50 and the last 100 just fit without overlapping. A smaller
        // number is not raised to 150 but replaced by the default, so "100" gives 300 runs.
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n >= 150 ? n : 300;
        var file = Path.Combine(Path.GetTempPath(), "pivra-bench-bundle-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(file, MakeBundle());
            var size = new FileInfo(file).Length;
            // The world has no window and a manual clock, so time in it advances by the 1/60 s
            // handed to Step, not by how long an opening takes.
            using var world = new World(new HeadlessBackend(), new ManualClock());
            world.MapUi().MapTweens().MapAnimation();
            world.Scenes.Register("Bench", _ => { });
            world.Scenes.LoadScene("Bench");
            world.Step();
            var parent = new SceneObject("ImageTarget");

            var reads = new List<double>();
            var opens = new List<double>();
            var pauses = new List<double>();
            var phases = new List<double[]>();
            var allocated = new List<double>();
            var waiting = new List<double>();
            var collections = new int[3];
            // The first opening runs on code not yet compiled by the runtime, as in the app, where a bundle opens once.
            var cold = Stopwatch.StartNew();
            // The phases go into a throwaway list, so the cold opening never enters the medians.
            // Its time includes the Destroy call but not the frame stepped afterwards.
            SceneObject.Destroy(OpenAndPlace(world, file, parent.Transform, []));
            var coldMs = cold.Elapsed.TotalMilliseconds;
            world.Step(1f / 60f);
            // The peer reads the whole file into one buffer kept across runs: the cost of its bytes alone, and no
            // garbage of its own to be collected while an opening is measured.
            var buffer = GC.AllocateUninitializedArray<byte>((int)size);
            // Rounds -10 to -1 warm up and are not recorded by the block below. OpenAndPlace still
            // adds their phases, so phases holds ten entries more than the other lists and must be
            // indexed from its end.
            for (var i = -10; i < runs; i++)
            {
                var clock = Stopwatch.StartNew();
                ReadWhole(file, buffer);
                var read = clock.Elapsed.TotalMilliseconds;

                // The counters are read before the clock restarts and after it is read again,
                // which keeps their own cost out of the opening time.
                var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                var counts = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
                var pausedBefore = GC.GetTotalPauseDuration();
                clock.Restart();
                var placed = OpenAndPlace(world, file, parent.Transform, phases);
                var open = clock.Elapsed.TotalMilliseconds;
                var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
                var bytes = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
                // The copy is removed and a frame stepped outside the timing, so that copies do
                // not pile up under the parent and slow later runs.
                SceneObject.Destroy(placed);
                world.Step(1f / 60f);
                if (i >= 0)
                {
                    reads.Add(read);
                    opens.Add(open);
                    pauses.Add(paused);
                    allocated.Add(bytes / 1e6);
                    // Entry 4 of the phases just added is a byte count, unlike the four times
                    // before it.
                    waiting.Add(phases[^1][4] / 1e6);
                    for (var g = 0; g < 3; g++)
                    {
                        // Counts openings, not collections: a count going from 7 to 9 adds 1. The
                        // runtime includes higher generations in the counts of lower ones, so one
                        // full collection shows in all three columns.
                        collections[g] += GC.CollectionCount(g) > counts[g] ? 1 : 0;
                    }
                }
            }

            // The runtime compiles code first quickly and recompiles what runs often with full optimisation some
            // dozens of runs later: the first 50 openings after the warm-up show the one, the last 100 the other.
            var readMedian = Median(reads);
            // The lists hold recorded runs alone, so index 0 is the first run after the warm-up.
            var earlyMedian = Median(opens[..50]);
            var openMedian = Median(opens[^100..]);
            Console.WriteLine($"bundle {size / 1e6:0.0} MB, {runs} runs after 10 warm-up runs; first (cold) opening {coldMs:0.0} ms");
            Console.WriteLine($"read bytes:                  median {readMedian:0.00} ms");
            Console.WriteLine($"open + load + instantiate:   median {earlyMedian:0.00} ms over runs 1-50, {openMedian:0.00} ms over the last 100 (the cached file mapped, not read)");
            var steady = phases[^100..];
            // Each phase has its own median, so the four need not add up to the median of the
            // whole opening.
            Console.WriteLine($"  of which map {Median(steady.Select(p => p[0]).ToList()):0.00}, open {Median(steady.Select(p => p[1]).ToList()):0.00}, "
                              + $"load {Median(steady.Select(p => p[2]).ToList()):0.00}, instantiate {Median(steady.Select(p => p[3]).ToList()):0.00} ms (medians)");
            Console.WriteLine($"  garbage collection pauses during an opening: median {Median(pauses):0.00} ms, worst {pauses.Max():0.00} ms");
            Console.WriteLine($"  allocated during an opening (all threads): median {Median(allocated):0.00} MB, of which the frames stepped while the opening runs {Median(waiting):0.00} MB");
            Console.WriteLine($"  openings during which a collection of generation 0 / 1 / 2 ran: {collections[0]} / {collections[1]} / {collections[2]} of {runs}");
            // Both ratios share the read median over all runs: 4 ms to read and 6 ms to open give
            // 1.50.
            Console.WriteLine($"ratio: {earlyMedian / readMedian:0.00} early, {openMedian / readMedian:0.00} steady (goal <= 2)");
            BenchTable.Add(new BenchFigure(Name, "open + load + instantiate / read, runs 1-50 (medians)", earlyMedian / readMedian, "x", $"reading the {size / 1e6:0.0} MB file into a buffer, {readMedian:0.00} ms; opening {earlyMedian:0.00} ms", GoalKind.AtMost, 2));
            BenchTable.Add(new BenchFigure(Name, $"open + load + instantiate / read, last 100 of {runs} (medians)", openMedian / readMedian, "x", $"reading the file into a buffer, {readMedian:0.00} ms; opening {openMedian:0.00} ms", GoalKind.AtMost, 2));
            // The worst value is taken over the recorded runs; a pause during warm-up or the cold
            // opening does not count.
            BenchTable.Add(new BenchFigure(Name, "worst GC pause total during one opening", pauses.Max(), "ms", $"{runs} openings", GoalKind.AtMost, 1));
            BenchTable.Add(new BenchFigure(Name, "first (cold) opening", coldMs, "ms", "code not yet compiled", GoalKind.None, 0));
            BenchTable.Add(new BenchFigure(Name, "allocated during one opening, all threads (median)", Median(allocated), "MB", $"the {size / 1e6:0.0} MB file; {Median(waiting):0.00} MB of it by the frames stepped while waiting", GoalKind.None, 0));
            return 0;
        }
        finally
        {
            // The world is disposed on leaving the try block, before this runs. File.Delete
            // accepts a missing file, so a failure while the bundle was being built is not hidden
            // by a second exception here.
            File.Delete(file);
        }
    }

    /// <summary>
    /// Fills the buffer from the start of the file. The buffer must be no longer than the file, or
    /// the read throws at the end.
    /// </summary>
    private static void ReadWhole(string file, byte[] buffer)
    {
        using var handle = File.OpenHandle(file);
        var read = 0;
        while (read < buffer.Length)
        {
            // A read may return fewer bytes than asked for, so read serves as the offset in both
            // the file and the buffer. Zero bytes before the buffer is full means the file ended
            // early, and throwing then avoids an endless loop.
            var got = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            read += got > 0 ? got : throw new EndOfStreamException(file);
        }
    }

    /// <summary>
    /// What the content loader does with a cached bundle, stepping frames until each operation is done. Adds the
    /// times of mapping, opening, loading and placing, and the bytes the frames stepped while waiting allocated.
    /// </summary>
    private static SceneObject OpenAndPlace(World world, string file, Transform parent, List<double[]> phases)
    {
        var clock = Stopwatch.StartNew();
        var open = ContentBundle.LoadFromFileAsync(file, BundleLimits.MaxUnpackedBytes);
        // Taken as soon as the call returns, while the operation may still be running; it is
        // reported as the mapping time.
        var read = clock.Elapsed.TotalMilliseconds;
        // Counts this thread's allocations alone, so work done on other threads is left out. Run's
        // own figure covers all threads, and the difference tells the opening's garbage from that
        // of the stepped frames.
        var stepped = GC.GetAllocatedBytesForCurrentThread();
        while (!open.IsDone)
        {
            // A frame loop paces itself; spinning frames here would only compete with the opening for the cores.
            Thread.Sleep(0);
            world.Step(1f / 60f);
        }

        var waited = GC.GetAllocatedBytesForCurrentThread() - stepped;

        var opened = clock.Elapsed.TotalMilliseconds;
        // A finished operation without a bundle has failed, and its error text ends the benchmark.
        var bundle = open.Bundle ?? throw new InvalidOperationException(open.Error);
        var load = bundle.LoadAssetAsync("rich_card_v1");
        while (!load.IsDone)
        {
            // Frames stepped in this second wait add to the load time, but their allocations are
            // not part of the waited figure.
            world.Step(1f / 60f);
        }

        var loaded = clock.Elapsed.TotalMilliseconds;
        var placed = SceneObject.Instantiate(load.Asset!, parent);
        bundle.Unload(false);
        // The order is a contract with Run: map, open, load and instantiate in milliseconds, then
        // bytes. The times are differences between successive clock readings, and the fourth also
        // includes unloading the bundle.
        phases.Add([read, opened - read, loaded - opened, clock.Elapsed.TotalMilliseconds - loaded, waited]);
        return placed;
    }

    /// <summary>
    /// Sorts a copy and leaves the list in run order, which the slices in Run depend on. An even
    /// count takes the upper of the two middle values, so 100 values give the 51st; an empty list
    /// throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>About 20 MB: four 1024² and four 512² textures, 300 interface items and 60 shapes.</summary>
    private static byte[] MakeBundle()
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // The fixed seed gives the same pixels on each run of the same runtime, so results can be
        // compared.
        var random = new Random(7);
        var textures = new List<string>();
        foreach (var (count, side) in new[] { (4, 1024), (4, 512) })
        {
            for (var i = 0; i < count; i++)
            {
                // Four bytes a pixel: 4 x 1024 x 1024 x 4 plus 4 x 512 x 512 x 4 is 20,971,520
                // bytes, nearly the whole bundle.
                var pixels = new byte[side * side * 4];
                // Random bytes hardly compress, so the textures stay near their full size however
                // they are packed.
                random.NextBytes(pixels);
                var name = $"textures/t{side}_{i}.png";
                entries[name] = BundleTextures.EncodeRaw(side, side, pixels);
                textures.Add(name);
            }
        }

        var items = new JsonArray();
        for (var i = 0; i < 300; i++)
        {
            // Items are 100 high and 120 apart, so item 2 sits at -240 with a gap of 20 above it.
            // Sprites repeat after the eight textures: item 9 uses texture 1. Each item also has a
            // child label, which makes 600 interface objects in the list.
            items.Add(new JsonObject
            {
                ["name"] = $"Item{i}",
                ["rect"] = new JsonObject { ["anchoredPosition"] = new JsonArray(0, -i * 120), ["sizeDelta"] = new JsonArray(900, 100) },
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "Image", ["fields"] = new JsonObject { ["Sprite"] = textures[i % textures.Count], ["Color"] = "#FFFFFFFF" } },
                    new JsonObject { ["type"] = "Button", ["fields"] = new JsonObject { ["OnClick"] = new JsonArray(new JsonObject { ["target"] = "#Animator", ["method"] = "Play", ["argument"] = "State" + i }) } }),
                ["children"] = new JsonArray(new JsonObject
                {
                    ["name"] = "Label",
                    ["rect"] = new JsonObject(),
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "Text", ["fields"] = new JsonObject { ["Value"] = $"Item number {i}", ["FontSize"] = 36 } }),
                }),
            });
        }

        var shapes = new JsonArray();
        for (var i = 0; i < 60; i++)
        {
            // Even numbers are spheres and odd ones cubes, 30 of each, all referring to one
            // material.
            shapes.Add(new JsonObject
            {
                ["name"] = $"Shape{i}",
                ["transform"] = new JsonObject { ["position"] = new JsonArray(i * 0.01, 0, 0), ["scale"] = new JsonArray(0.05, 0.05, 0.05) },
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["Mesh"] = i % 2 == 0 ? "primitive:Sphere" : "primitive:Cube" } },
                    new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["SharedMaterial"] = "materials/m.json" } }),
            });
        }

        // Entry names here must match the paths that the renderers and the Animator refer to. The
        // material reuses the first large texture, which the interface items show as well.
        entries["materials/m.json"] = Encoding.UTF8.GetBytes(new JsonObject { ["color"] = "#CC8844FF", ["mainTexture"] = textures[0] }.ToJsonString());
        entries["animators/a.json"] = Encoding.UTF8.GetBytes(new JsonObject { ["states"] = new JsonArray(new JsonObject { ["name"] = "State0", ["clip"] = new JsonObject() }) }.ToJsonString());
        // Shapes and interface hang under one root, so a single load and a single Instantiate
        // cover the whole card.
        var root = new JsonObject
        {
            ["name"] = "rich_card_v1",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Animator", ["fields"] = new JsonObject { ["Controller"] = "animators/a.json" } }),
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "Models", ["children"] = shapes },
                new JsonObject
                {
                    ["name"] = "Canvas",
                    ["rect"] = new JsonObject(),
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "Canvas" }),
                    ["children"] = new JsonArray(new JsonObject { ["name"] = "List", ["rect"] = new JsonObject(), ["children"] = items }),
                }),
        };
        entries["templates/rich_card_v1.json"] = Encoding.UTF8.GetBytes(root.ToJsonString());
        // The name listed here is the one OpenAndPlace asks for, and the entry must equal the key
        // the template was stored under. Change them together.
        entries["manifest.json"] = Encoding.UTF8.GetBytes(new JsonObject { ["format"] = 1, ["templates"] = new JsonArray(new JsonObject { ["name"] = "rich_card_v1", ["entry"] = "templates/rich_card_v1.json" }) }.ToJsonString());
        return BundlePacker.Pack(entries);
    }
}
