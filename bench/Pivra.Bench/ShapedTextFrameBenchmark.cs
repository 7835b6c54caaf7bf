using System.Diagnostics;
using System.Numerics;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.Bench;

/// <summary>
/// The interface frame with 200 text elements in complex scripts (Arabic, Hebrew, Devanagari, Bengali,
/// Tamil, Thai and mixed lines), as a ratio to the same frame with Latin texts of about as many glyphs, both drawn
/// in the window. Shaped runs and lines are cached, so a frame that shows the same labels again costs
/// about what Latin costs.
/// </summary>
public sealed class ShapedTextFrameBenchmark : IBenchmark
{
    private static readonly string[] Shaped =
    [
        "دعوة لحفل زفاف ليلى ويوسف", "הזמנה לחתונה שלנו בקיץ", "शादी का निमंत्रण पत्र", "বিয়ের নিমন্ত্রণ পত্র আসুন",
        "திருமண அழைப்பு விழா", "บัตรเชิญงานแต่งงานของเรา", "RSVP: حفل ٢٠٢٧ (مساءً) قاعة", "कृपया 10 नवंबर तक उत्तर दें",
    ];

    private static readonly string[] Latin =
    [
        "Wedding of Anna and Tom", "Our wedding invitation", "A letter of invitation", "Kindly reply by May",
        "Dinner and dancing after", "Save the date for us", "RSVP: party 2027 (evening)", "Please reply by 10 November",
    ];

    public string Name => "shaped-text";

    public string Description => "interface frame with 200 shaped texts as a ratio to 200 Latin texts (needs DISPLAY; goal ≤ 1.2)";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("shaped-text: skipped, DISPLAY is not set");
            return 0;
        }

        var backend = new RaylibBackend();
        using var world = new World(backend, new ManualClock());
        world.MapUi();
        var texts = new List<Text>();
        world.Scenes.Register("Bench", _ =>
        {
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 200; i++)
            {
                var r = new SceneObject("Text" + i, rect: true).RectTransform!;
                r.SetParent(canvas.RectTransform!);
                r.AnchoredPosition = new Vector2(-270 + ((i % 4) * 180), 1100 - ((i / 4) * 44));
                r.SizeDelta = new Vector2(175, 44);
                var text = r.SceneObject.AddComponent<Text>();
                text.FontSize = 30;
                text.Wrap = false;
                texts.Add(text);
            }
        });
        world.Scenes.LoadScene("Bench");
        // Texts drawn every frame, as when they change or move: a cached canvas would hide what drawing them costs.
        world.Services.Get<UiSystem>().CacheCanvases = false;

        // The two sets take turns, first one then the other leading, so drift in the machine's load falls on both alike.
        // The ratio is the median of each round's pair, which drift between rounds does not move.
        var latin = new List<double>();
        var shaped = new List<double>();
        var ratios = new List<double>();
        for (var round = 0; round < 10; round++)
        {
            var first = round % 2 == 0;
            var a = Measure(world, texts, first ? Latin : Shaped);
            var b = Measure(world, texts, first ? Shaped : Latin);
            latin.Add(first ? a : b);
            shaped.Add(first ? b : a);
            ratios.Add(shaped[^1] / latin[^1]);
        }

        var latinUs = Median(latin);
        var shapedUs = Median(shaped);
        var shaper = new Pivra.Engine.Typography.LineShaper(FontLibrary.Shared);
        int Glyphs(string[] set) => set.Sum(t => shaper.Shape(t, bold: false).Glyphs().Count());
        Console.WriteLine($"shaped-text: 200 Latin texts {latinUs:F1} µs/frame, 200 shaped texts {shapedUs:F1} µs/frame " +
                          $"(glyphs per 8 texts: Latin {Glyphs(Latin)}, shaped {Glyphs(Shaped)})");
        BenchTable.Add(new BenchFigure(Name, "frame with 200 Latin texts", latinUs, "µs", "-", GoalKind.None, 0));
        BenchTable.Add(new BenchFigure(Name, "frame with 200 shaped texts", shapedUs, "µs", "-", GoalKind.None, 0));
        BenchTable.Add(new BenchFigure(Name, "shaped frame / Latin frame", Median(ratios), "×", "the same frame with Latin texts", GoalKind.AtMost, 1.2));
        return 0;
    }

    /// <summary>Median µs per frame with the texts set from <paramref name="set"/> (each element its own text), after warm-up frames.</summary>
    private static double Measure(World world, List<Text> texts, string[] set)
    {
        for (var i = 0; i < texts.Count; i++)
        {
            // Distinct texts: each element is its own entry in the caches.
            texts[i].Value = set[i % set.Length] + " " + ((i / set.Length) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        for (var i = 0; i < 20; i++)
        {
            world.Step(1f / 60f);
        }

        const int Frames = 120;
        var runs = new double[3];
        for (var r = 0; r < runs.Length; r++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Frames; i++)
            {
                world.Step(1f / 60f);
            }

            runs[r] = watch.Elapsed.TotalMicroseconds / Frames;
        }

        return Median(runs);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
