/*
 * Extracts query features from one synthetic card view twice, once held to a single thread and
 * once with the default options, and requires the same descriptors and keypoint positions.
 */
using OpenCvSharp;
using Pivra.Bench;
using Pivra.Studio.Recognition;

namespace Pivra.Studio.Tests;

/// <summary>A query's features come out the same however many threads detect and describe its pyramid levels.</summary>
public sealed class RecognitionQueryFeaturesTests
{
    private static Mat GreyView(int seed)
    {
        // The view goes through JPEG encoding and back, so features are extracted from a lossy
        // grayscale picture.
        using var card = StudioSyntheticCards.Card(3100 + seed);
        using var view = StudioSyntheticCards.View(card, seed, StudioSyntheticCards.RandomStyle(new Random(seed)));
        return Cv2.ImDecode(StudioSyntheticCards.Jpeg(view), ImreadModes.Grayscale);
    }

    [Fact]
    public void OneThreadDescribesAQueryAsManyDo()
    {
        using var gray = GreyView(3);
        var (alone, _) = FeatureExtractor.ExtractQuery(gray, null, new ParallelOptions { MaxDegreeOfParallelism = 1 });
        var (together, _) = FeatureExtractor.ExtractQuery(gray);

        // Sequences are compared element by element, so equal features in a different order fail
        // too.
        Assert.Equal(alone.Descriptors, together.Descriptors);
        Assert.Equal(
            Enumerable.Range(0, alone.Count).Select(i => (alone.X(i), alone.Y(i))),
            Enumerable.Range(0, together.Count).Select(i => (together.X(i), together.Y(i))));
    }
}
