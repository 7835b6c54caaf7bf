/*
 * Exercises the recognition index with synthetic cards: features are extracted from a card, stored
 * under an ID, and a distorted view of the card is then queried. The tests cover accuracy among
 * many targets, changes made between and during queries, and the stored form of the features.
 * Seeds are fixed, so cards and views are the same on each run.
 */
using OpenCvSharp;
using Pivra.Bench;
using Pivra.Studio.Recognition;

namespace Pivra.Studio.Tests;

public sealed class RecognitionIndexTests
{
    /// <summary>
    /// The extractor is given a single-channel picture, so the colour card is converted first. The
    /// card stays the caller's to dispose.
    /// </summary>
    private static TargetFeatures Features(Mat card)
    {
        using var gray = new Mat();
        Cv2.CvtColor(card, gray, ColorConversionCodes.BGR2GRAY);
        return FeatureExtractor.ExtractTarget(gray);
    }

    [Fact]
    public void ManyTargetsThroughTheLshIndexAreFoundWithoutConfusion()
    {
        const int targets = 60;
        using var index = new RecognitionIndex();
        var cards = Enumerable.Range(0, targets).Select(i => StudioSyntheticCards.Card(1000 + i)).ToList();
        using (index.Batch())
        {
            for (var i = 0; i < targets; i++)
            {
                index.Set($"card{i}", Features(cards[i]));
            }
        }

        // Guards the premise: with no more targets than this constant, the test would not reach
        // the LSH path it is meant for.
        Assert.True(targets > RecognitionIndex.BruteForceTargets);
        var random = new Random(5);
        int hits = 0, wrong = 0;
        for (var v = 0; v < targets; v++)
        {
            using var view = StudioSyntheticCards.View(cards[v], v, StudioSyntheticCards.RandomStyle(random));
            using var decoded = Cv2.ImDecode(StudioSyntheticCards.Jpeg(view), ImreadModes.Color);
            var found = index.Query(decoded, 3);
            if (found.Count > 0 && found[0].TargetId == $"card{v}")
            {
                hits++;
            }

            // Counts wrong names at any rank, not just the first. A view that lists its own card
            // first and another second adds one to both hits and wrong.
            wrong += found.Count(f => f.TargetId != $"card{v}");
        }

        var falseAlarms = 0;
        for (var v = 0; v < 30; v++)
        {
            using var clutter = StudioSyntheticCards.Clutter(5000 + v);
            falseAlarms += index.Query(clutter, 5).Count;
        }

        // Of 60 views at least 54 must be found. Misses are tolerated up to that share, wrong
        // names not at all.
        Assert.InRange(hits, (int)(targets * 0.9), targets);
        Assert.Equal(0, wrong);
        Assert.Equal(0, falseAlarms);
        cards.ForEach(c => c.Dispose());
    }

    [Fact]
    public void ChangesTakeEffectForTheNextQuery()
    {
        using var index = new RecognitionIndex();
        using var card = StudioSyntheticCards.Card(31);
        using var view = StudioSyntheticCards.View(card, 2, new(300, 0.1, 15, 0, 1, 0));
        // Asked before anything is stored, so the match that follows can only come from the Set.
        Assert.Empty(index.Query(view, 1));

        index.Set("a", Features(card));
        Assert.Equal("a", Assert.Single(index.Query(view, 1)).TargetId);

        index.Remove("a");
        Assert.Empty(index.Query(view, 1));
        Assert.Equal(0, index.Count);
    }

    /// <summary>
    /// Changes after a full build are kept beside it until there are many: an added, a replaced and a removed
    /// target each take effect at once, and still hold once enough changes force the next full build.
    /// </summary>
    [Fact]
    public void ChangesBesideAFullBuildTakeEffectAndSurviveTheNextOne()
    {
        using var index = new RecognitionIndex();
        var cards = Enumerable.Range(0, 12).Select(i => StudioSyntheticCards.Card(4000 + i)).ToList();
        var features = cards.Select(Features).ToList();
        // Only the first ten cards go in; 10 and 11 are kept back to serve as the added and the
        // replacing target.
        using (index.Batch())
        {
            for (var i = 0; i < 10; i++)
            {
                index.Set($"c{i}", features[i]);
            }
        }

        var views = cards.Select((c, i) => StudioSyntheticCards.View(c, i, new(320, 0.1, 10, 0, 1, 0))).ToList();
        // At most one result is asked for, so SingleOrDefault cannot throw on several; null means
        // that nothing was recognised.
        string? Seen(int card) => index.Query(views[card], 1).SingleOrDefault()?.TargetId;

        index.Set("added", features[10]);
        index.Set("c1", features[11]);
        index.Remove("c2");
        // Card 0 was not touched, card 10 is "added", and card 11 now answers to "c1". Cards 1 and
        // 2 must give null, because their features were replaced and removed. It runs before and
        // after the rebuild and must give the same answer.
        void Check()
        {
            Assert.Equal(("c0", "added", "c1", (string?)null, (string?)null), (Seen(0), Seen(10), Seen(11), Seen(1), Seen(2)));
        }

        Check();
        var filler = Features(StudioSyntheticCards.Card(4100));
        // The <= makes one filler more than the constant, on top of the three changes above, so
        // the threshold is passed. The fillers share one card that none of the views show.
        for (var i = 0; i <= RecognitionIndex.MinChangesBeforeRebuild; i++)
        {
            index.Set($"filler{i}", filler);
        }

        Check();
        // Ten targets plus "added" less "c2" is ten again, and replacing "c1" changes nothing; the
        // rest are the fillers.
        Assert.Equal(10 + RecognitionIndex.MinChangesBeforeRebuild + 1, index.Count);
        views.ForEach(v => v.Dispose());
        cards.ForEach(c => c.Dispose());
    }

    [Fact]
    public void FeaturesSurviveTheirStoredForm()
    {
        using var card = StudioSyntheticCards.Card(32);
        var features = Features(card);

        var copy = TargetFeatures.Deserialise(features.Serialise());

        Assert.Equal((features.Width, features.Height, features.Count), (copy.Width, copy.Height, copy.Count));
        Assert.Equal(features.ReadPoints(), copy.ReadPoints());
        Assert.Equal(features.Descriptors, copy.Descriptors);
        // A record one byte short must be refused, not read as fewer points.
        Assert.Throws<InvalidDataException>(() => TargetFeatures.Deserialise(features.Serialise()[..^1]));
    }

    /// <summary>
    /// One value below the image, one beyond it, and NaN, which needs its own case because
    /// comparisons such as x &lt; 0 or x &gt; width are false for it.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(5000f)]
    [InlineData(float.NaN)]
    public void AStoredPointOutsideItsImageIsRefused(float coordinate)
    {
        using var card = StudioSyntheticCards.Card(33);
        // Offset 16 is the 12 bytes of header plus the 4 of the first point's x.
        var record = Features(card).Serialise();
        // The second float after the header is the first point's y.
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(record.AsSpan(16), coordinate);

        Assert.Throws<InvalidDataException>(() => TargetFeatures.Deserialise(record));
    }

    [Fact]
    public void QueriesRunSideBySideWhileTargetsChange()
    {
        using var index = new RecognitionIndex();
        var cards = Enumerable.Range(0, 30).Select(i => StudioSyntheticCards.Card(2000 + i)).ToList();
        for (var i = 0; i < cards.Count; i++)
        {
            index.Set($"c{i}", Features(cards[i]));
        }

        var views = Enumerable.Range(0, 8).Select(i => StudioSyntheticCards.View(cards[i], i, new(320, 0.1, 10, 0, 1, 0))).ToList();
        // A card that none of the views show, so adding it under new IDs must not alter any
        // answer.
        var extra = Features(StudioSyntheticCards.Card(3000));
        var failures = 0;
        // Every sixth step writes, so 8 of the 48 add a target while the other 40 query. Step 13,
        // for example, asks for view 5 and expects "c5".
        Parallel.For(0, 48, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            if (i % 6 == 0)
            {
                index.Set($"extra{i}", extra);
                return;
            }

            var found = index.Query(views[i % views.Count], 1);
            if (found.Count != 1 || found[0].TargetId != $"c{i % views.Count}")
            {
                // Steps run on several threads, so a plain increment could lose counts; the total
                // is asserted once the loop has finished.
                Interlocked.Increment(ref failures);
            }
        });

        Assert.Equal(0, failures);
        views.ForEach(v => v.Dispose());
        cards.ForEach(c => c.Dispose());
    }
}
