using OpenCvSharp;
using Pivra.Bench;
using Pivra.Studio.Recognition;
using Xunit.Abstractions;

namespace Pivra.Studio.Tests;

public sealed class RecognitionIndexTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var index = new RecognitionIndex();
        var cards = Enumerable.Range(0, 40).Select(i => StudioSyntheticCards.Card(1000 + i)).ToList();
        using (index.Batch())
        {
            for (var i = 0; i < cards.Count; i++)
            {
                using var gray = new Mat();
                Cv2.CvtColor(cards[i], gray, ColorConversionCodes.BGR2GRAY);
                index.Set($"card{i}", FeatureExtractor.ExtractTarget(gray));
            }
        }

        var random = new Random(5);
        int hits = 0, wrong = 0, total = 0;
        for (var v = 0; v < 80; v++)
        {
            var c = v % cards.Count;
            var style = StudioSyntheticCards.RandomStyle(random);
            using var view = StudioSyntheticCards.View(cards[c], v, style);
            using var decoded = Cv2.ImDecode(StudioSyntheticCards.Jpeg(view), ImreadModes.Color);
            var found = index.Query(decoded, 1);
            total++;
            if (found.Count > 0 && found[0].TargetId == $"card{c}") hits++;
            else if (found.Count > 0) wrong++;
            else output.WriteLine($"miss {v} {style}");
            if (v < 3) Cv2.ImWrite($"/tmp/studio-view{v}.jpg", view);
        }

        var falses = 0;
        for (var v = 0; v < 40; v++)
        {
            using var clutter = StudioSyntheticCards.Clutter(5000 + v);
            if (index.Query(clutter, 1).Count > 0) falses++;
        }

        output.WriteLine($"hits {hits}/{total} wrong {wrong} false {falses}/40");
    }
}
