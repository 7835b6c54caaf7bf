using OpenCvSharp;
using Pivra.Bench;
using Pivra.Studio.Recognition;

namespace Pivra.Studio.Tests;

/// <summary>
/// Hard views of cards among many targets (the LSH path): far away in a small query picture, out of focus,
/// heavily compressed, steeply off-axis. A card is found in most of them and no view ever names another
/// card; ordinary frames with no card in them name nothing.
/// </summary>
public sealed class RecognitionHardViewTests : IClassFixture<RecognitionHardViewTests.ManyTargets>
{
    private readonly ManyTargets _targets;

    public RecognitionHardViewTests(ManyTargets targets) => _targets = targets;

    /// <summary>Kinds with the share of views that must be found; the very hardest (small and blurred together) is measured by the benchmark only.</summary>
    public static TheoryData<StudioHardViews.Kind, double> Kinds => new()
    {
        { StudioHardViews.Kind.Ordinary, 0.9 },
        { StudioHardViews.Kind.Small, 0.7 },
        { StudioHardViews.Kind.Blurred, 0.9 },
        { StudioHardViews.Kind.Jpeg30, 0.9 },
        { StudioHardViews.Kind.OffAxis, 0.85 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void HardViewsFindTheirCardAndNeverAnother(StudioHardViews.Kind kind, double share)
    {
        int found = 0, asked = 0;
        var wrong = new List<string>();
        for (var c = 0; c < ManyTargets.Queried; c++)
        {
            for (var v = 0; v < 2; v++)
            {
                using var view = Cv2.ImDecode(StudioHardViews.View(_targets.Cards[c], 31 * c + v, kind), ImreadModes.Color);
                var results = _targets.Index.Query(view, 3);
                asked++;
                found += results.Count > 0 && results[0].TargetId == ManyTargets.Id(c) ? 1 : 0;
                wrong.AddRange(results.Where(r => r.TargetId != ManyTargets.Id(c)).Select(r => $"{ManyTargets.Id(c)} seen as {r.TargetId}"));
            }
        }

        Assert.Empty(wrong);
        Assert.True(found >= share * asked, $"{kind}: {found} of {asked} views found");
    }

    [Theory]
    [InlineData(StudioHardViews.Empty.Clutter)]
    [InlineData(StudioHardViews.Empty.Desk)]
    [InlineData(StudioHardViews.Empty.TextPage)]
    [InlineData(StudioHardViews.Empty.PhotoLike)]
    public void FramesWithoutACardNameNothing(StudioHardViews.Empty kind)
    {
        for (var seed = 0; seed < 12; seed++)
        {
            using var frame = Cv2.ImDecode(StudioHardViews.EmptyView(900 + seed, kind), ImreadModes.Color);
            Assert.Empty(_targets.Index.Query(frame, 5));
        }
    }

    /// <summary>Cards of every design, the first <see cref="Queried"/> of which are looked for.</summary>
    public sealed class ManyTargets : IDisposable
    {
        public const int Queried = 10;
        private const int Count = 60;

        public ManyTargets()
        {
            // The text-heavy, pale and repetitive designs lose their detail first when small; the ones looked for are the other two.
            var queried = new[] { StudioHardViews.Design.Rich, StudioHardViews.Design.Photographic };
            Cards = Enumerable.Range(0, Count)
                .Select(i => StudioHardViews.Card(6000 + i, i < Queried ? queried[i % queried.Length] : StudioHardViews.Designs[i % StudioHardViews.Designs.Length]))
                .ToArray();
            using (Index.Batch())
            {
                for (var i = 0; i < Count; i++)
                {
                    using var gray = new Mat();
                    Cv2.CvtColor(Cards[i], gray, ColorConversionCodes.BGR2GRAY);
                    Index.Set(Id(i), FeatureExtractor.ExtractTarget(gray));
                }
            }
        }

        public Mat[] Cards { get; }

        public RecognitionIndex Index { get; } = new();

        public static string Id(int i) => $"card{i}";

        public void Dispose()
        {
            Index.Dispose();
            foreach (var card in Cards)
            {
                card.Dispose();
            }
        }
    }
}
