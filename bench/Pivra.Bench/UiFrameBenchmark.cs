/*
 * Measures the time of one world step with a bare canvas and with a populated one, and prints the
 * difference as the interface's share. Measure builds a fresh world for each configuration and
 * returns a median, while Populate and Add create the same set of graphics each time. In window
 * mode it also compares canvas caching on and off, first for still graphics in separate worlds,
 * then for moving ones in a single world through MeasureAlternating.
 */
using System.Diagnostics;
using System.Numerics;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.Bench;

/// <summary>
/// Interface cost per frame: 1,000 graphics (buttons with labels and a scrolling list) with pointer
/// routing and 200 running tweens. Headless by default; with "window" (needs DISPLAY) it also draws them.
/// </summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    public string Name => "ui-frame";

    public string Description => "interface frame: 1,000 graphics, pointer routing, 200 tweens (µs per frame; 'window' also draws)";

    public int Run(string[] args)
    {
        var window = args.Contains("window");
        // The empty run still has a canvas and all the mapped systems, so subtracting it leaves
        // the cost of the graphics and tweens.
        var empty = Measure(window, build: false);
        var loaded = Measure(window, build: true);
        Console.WriteLine($"ui-frame ({(window ? "window" : "headless")}): empty {empty:F1} µs/frame; " +
                          $"1,000 graphics + 200 tweens {loaded:F1} µs/frame (interface {loaded - empty:F1} µs)");
        // Records the whole loaded frame, not the difference; the empty time goes along as text,
        // and GoalKind.None sets no target.
        BenchTable.Add(new BenchFigure(Name, $"interface frame, 1,000 graphics + 200 tweens ({(window ? "window" : "headless")})", loaded, "µs", $"empty {empty:F1} µs", GoalKind.None, 0));
        if (window)
        {
            // The same graphics standing still: drawn from the canvas's cached picture, and drawn one by one.
            var cached = Measure(window, build: true, tweens: false);
            var drawn = Measure(window, build: true, tweens: false, cache: false);
            Console.WriteLine($"ui-frame (window): 1,000 graphics standing still {cached:F1} µs/frame from the cache, {drawn:F1} µs/frame drawn one by one");
            // Below 1 means the cache pays off: 200 µs cached against 800 µs drawn gives 0.25.
            BenchTable.Add(new BenchFigure(Name, "1,000 still graphics: frame from the cached canvas / drawn one by one", cached / drawn, "",
                $"drawn one by one, {drawn:F1} µs a frame", GoalKind.None, 0));

            // Moving graphics keep the canvas changing: what the per-frame comparison costs when the cache never helps,
            // in alternating blocks of one run so the machine's load weighs on both alike.
            var (on, off) = MeasureAlternating();
            Console.WriteLine($"ui-frame (window): 1,000 graphics + 200 tweens, alternating: cache on {on:F1} µs/frame, off {off:F1} µs/frame");
            // Above 1 is the price of comparing a canvas that changes every frame.
            BenchTable.Add(new BenchFigure(Name, "1,000 graphics + 200 tweens: frame with the cache on / off", on / off, "",
                $"cache off, {off:F1} µs a frame", GoalKind.None, 0));
        }

        return 0;
    }

    /// <summary>
    /// Returns the median µs per frame of five runs of 300 steps. The tweens flag matters only when
    /// build is true, since an empty canvas has no buttons to move.
    /// </summary>
    private static double Measure(bool window, bool build, bool tweens = true, bool cache = true)
    {
        IRenderBackend backend = window ? new RaylibBackend() : new HeadlessBackend();
        using var world = new World(backend, new ManualClock());
        world.MapUi().MapTweens().MapAnimation();
        // UiSystem is fetched only after MapUi, and the switch is set before the scene loads so
        // that every frame runs under the same setting.
        world.Services.Get<UiSystem>().CacheCanvases = cache;
        world.Scenes.Register("Bench", _ =>
        {
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            if (build)
            {
                Populate(canvas.RectTransform!);
            }
        });
        world.Scenes.LoadScene("Bench");
        world.Step(1f / 60f);
        if (build && tweens)
        {
            // Takes half of the 400 buttons that Populate makes.
            var rects = SceneObject.FindObjectsOfType<Button>().Take(200).Select(b => b.SceneObject.RectTransform!).ToArray();
            foreach (var r in rects)
            {
                // The tweens must outlast the measurement, or later runs would time a still
                // canvas: 30 warm-up steps and 5 × 300 timed ones at 1/60 s come to 25.5 s.
                r.DoAnchorPosX(r.AnchoredPosition.X + 50, 1000).SetEase(Ease.InOutQuad);
            }
        }

        world.Input.MousePosition = new Vector2(270, 600);
        const int Frames = 300;
        // Untimed steps, so that start-up work and JIT compilation weigh less on the first run.
        for (var i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
        }

        var runs = new double[5];
        for (var r = 0; r < runs.Length; r++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Frames; i++)
            {
                world.Step(1f / 60f);
            }

            runs[r] = watch.Elapsed.TotalMicroseconds / Frames;
        }

        // After sorting, the middle of five is index 2, so one run slowed by other load does not
        // shift the result.
        Array.Sort(runs);
        return runs[runs.Length / 2];
    }

    /// <summary>
    /// Window only, as it always creates a RaylibBackend. Both settings share one world and one set
    /// of tweens, unlike Measure, which builds a world per call.
    /// </summary>
    private static (double On, double Off) MeasureAlternating()
    {
        using var world = new World(new RaylibBackend(), new ManualClock());
        world.MapUi().MapTweens().MapAnimation();
        world.Scenes.Register("Bench", _ =>
        {
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            Populate(canvas.RectTransform!);
        });
        world.Scenes.LoadScene("Bench");
        world.Step(1f / 60f);
        foreach (var r in SceneObject.FindObjectsOfType<Button>().Take(200).Select(b => b.SceneObject.RectTransform!))
        {
            r.DoAnchorPosX(r.AnchoredPosition.X + 50, 1000).SetEase(Ease.InOutQuad);
        }

        world.Input.MousePosition = new Vector2(270, 600);
        var ui = world.Services.Get<UiSystem>();
        var on = new List<double>();
        var off = new List<double>();
        for (var block = 0; block < 20; block++)
        {
            // Even blocks run with the cache and odd ones without, ten of each.
            ui.CacheCanvases = block % 2 == 0;
            // The first step after the switch stays outside the stopwatch, so the cost of changing
            // over is not charged to either setting.
            world.Step(1f / 60f);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 30; i++)
            {
                world.Step(1f / 60f);
            }

            (ui.CacheCanvases ? on : off).Add(watch.Elapsed.TotalMicroseconds / 30);
        }

        // With ten samples a side, index 5 is the upper of the two middle values, not their
        // average.
        return (on.Order().ElementAt(on.Count / 2), off.Order().ElementAt(off.Count / 2));
    }

    /// <summary>
    /// Only Image and Text components make up the 1,000 graphics; the panels, viewport and content
    /// are bare rectangles. Changing a loop count here makes the figures' labels wrong.
    /// </summary>
    private static void Populate(RectTransform root)
    {
        // 20 panels of 20 buttons with labels: 800 graphics.
        for (var p = 0; p < 20; p++)
        {
            // Panels step down by 110 for a height of 100, from y 2300 for the first to 210 for
            // the twentieth.
            var panel = Add(root, "Panel" + p, new Vector2(0, 2300 - (p * 110)), new Vector2(1080, 100));
            for (var b = 0; b < 20; b++)
            {
                // Offsets run from -513 to -513 + 19 × 54 = 513, so the row is symmetric, with
                // gaps of 4 between buttons 50 wide.
                var button = Add(panel, "Button" + b, new Vector2(-513 + (b * 54), 0), new Vector2(50, 90));
                button.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.8f);
                button.SceneObject.AddComponent<Button>();
                var label = Add(button, "Label", Vector2.Zero, new Vector2(50, 90));
                label.SceneObject.AddComponent<Text>().Value = b.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        // A list of 100 items with labels in a clipped viewport: 200 more.
        var viewport = Add(root, "Viewport", new Vector2(0, -600), new Vector2(1000, 800));
        var content = Add(viewport, "Content", Vector2.Zero, Vector2.Zero);
        var list = viewport.SceneObject.AddComponent<ScrollList>();
        list.Content = content;
        for (var i = 0; i < 100; i++)
        {
            // Every item is added at position zero; nothing in this loop spaces them out.
            var item = Add(content, "Item" + i, Vector2.Zero, new Vector2(100, 120));
            item.SceneObject.AddComponent<Image>();
            Add(item, "Label", Vector2.Zero, new Vector2(900, 100)).SceneObject.AddComponent<Text>().Value = "Recent invitation " + i;
        }
    }

    /// <summary>
    /// Creates a named object with a RectTransform under the parent; rect: true is what the
    /// null-forgiving operator relies on.
    /// </summary>
    private static RectTransform Add(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var r = new SceneObject(name, rect: true).RectTransform!;
        r.SetParent(parent);
        // Position and size are set after parenting, so the values passed in are the ones that
        // stand, whatever SetParent does to them.
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }
}
