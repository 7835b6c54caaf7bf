/*
 * Checks HammingMatcher.Match against OpenCV's brute-force matcher on random 32-byte descriptors:
 * for each query both must give the same best and second-best Hamming distances.
 */
using OpenCvSharp;
using Pivra.Studio.Recognition;

namespace Pivra.Studio.Tests;

public sealed class HammingMatcherTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(50, 7)]
    [InlineData(300, 120)]
    public void NearestNeighboursAgreeWithOpenCvsBruteForce(int queries, int trains)
    {
        var random = new Random(queries * 31 + trains);
        var query = new byte[queries * 32];
        var train = new byte[trains * 32];
        random.NextBytes(query);
        random.NextBytes(train);
        var nearest = new int[queries];
        var best = new int[queries];
        var second = new int[queries];

        HammingMatcher.Match(query, train, nearest, best, second);

        using var queryMat = Mat.FromPixelData(queries, 32, MatType.CV_8UC1, query);
        using var trainMat = Mat.FromPixelData(trains, 32, MatType.CV_8UC1, train);
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var expected = matcher.KnnMatch(queryMat, trainMat, 2);
        for (var i = 0; i < queries; i++)
        {
            Assert.Equal((int)expected[i][0].Distance, best[i]);
            // The row index is not compared with OpenCV's, because two rows can tie; instead the
            // distance recomputed at the reported row must equal the best one.
            Assert.Equal((int)expected[i][0].Distance, PopDistance(query, i, train, nearest[i]));
            // With a single train row there is no second neighbour to read from KnnMatch, and the
            // matcher must report int.MaxValue.
            Assert.Equal(trains > 1 ? (int)expected[i][1].Distance : int.MaxValue, second[i]);
        }
    }

    private static int PopDistance(byte[] a, int i, byte[] b, int j) =>
        Enumerable.Range(0, 32).Sum(k => System.Numerics.BitOperations.PopCount((uint)(a[i * 32 + k] ^ b[j * 32 + k])));
}
