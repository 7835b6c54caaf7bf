using System.Numerics;
using Pivra.Studio.Recognition;

namespace Pivra.Studio.Tests;

public sealed class HammingLshTests
{
    private const int Unique = 4000;
    private const int Copies = 100;

    /// <summary>
    /// Queries are indexed rows with some bits flipped. The plain lookup finds the row only when a whole key
    /// survives; widening to one-bit neighbours must find nearly all of them and never lose one. A pattern
    /// held by more rows than a bucket takes is not indexed at all.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0, 1.0)]
    [InlineData(12, 0.85, 0.99)]
    [InlineData(24, 0.5, 0.95)]
    public void WideningFindsRowsThatShareNoWholeKey(int flips, double minPlain, double minWidened)
    {
        var random = new Random(7 + flips);
        var descriptors = new byte[(Unique + Copies) * TargetFeatures.DescriptorBytes];
        random.NextBytes(descriptors.AsSpan(0, Unique * TargetFeatures.DescriptorBytes));
        var common = new byte[TargetFeatures.DescriptorBytes];
        random.NextBytes(common);
        for (var c = 0; c < Copies; c++)
        {
            common.CopyTo(descriptors, (Unique + c) * TargetFeatures.DescriptorBytes);
        }

        var lsh = new HammingLsh([descriptors], Unique + Copies);
        var count = 400;
        var queries = new byte[(count + 1) * TargetFeatures.DescriptorBytes];
        for (var q = 0; q < count; q++)
        {
            var query = queries.AsSpan(q * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes);
            descriptors.AsSpan(q * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes).CopyTo(query);
            foreach (var bit in Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(flips))
            {
                query[bit >> 3] ^= (byte)(1 << (bit & 7));
            }
        }

        common.CopyTo(queries, count * TargetFeatures.DescriptorBytes);
        var nearest = new int[count + 1];
        var distance = new int[count + 1];
        lsh.Nearest(queries, count + 1, nearest, distance);
        var plain = nearest.ToArray();
        var plainDistance = distance.ToArray();
        lsh.Widen(queries, count + 1, nearest, distance);

        for (var q = 0; q <= count; q++)
        {
            if (plain[q] >= 0)
            {
                Assert.True(nearest[q] >= 0 && distance[q] <= plainDistance[q]);
            }

            if (nearest[q] >= 0)
            {
                Assert.Equal(Distance(queries, q, descriptors, nearest[q]), distance[q]);
            }
        }

        Assert.True(nearest[count] < Unique, "an over-full bucket was kept");
        var foundPlain = Enumerable.Range(0, count).Count(q => plain[q] == q) / (double)count;
        var foundWidened = Enumerable.Range(0, count).Count(q => nearest[q] == q) / (double)count;
        Assert.True(foundPlain >= minPlain, $"plain lookup found {foundPlain:P1}");
        Assert.True(foundWidened >= minWidened && foundWidened >= foundPlain, $"widened lookup found {foundWidened:P1}, plain {foundPlain:P1}");
    }

    /// <summary>Rows are read in place from many blocks; a row id names its block and its place there, and rows past the per-block count are not indexed.</summary>
    [Fact]
    public void RowIdsNameTheBlockAndTheRowWithinIt()
    {
        var random = new Random(3);
        var blocks = Enumerable.Range(0, 50).Select(_ =>
        {
            var block = new byte[40 * TargetFeatures.DescriptorBytes];
            random.NextBytes(block);
            return block;
        }).ToArray();
        var lsh = new HammingLsh(blocks, 30);

        var queries = new byte[blocks.Length * 2 * TargetFeatures.DescriptorBytes];
        for (var b = 0; b < blocks.Length; b++)
        {
            // Row 7 of each block is indexed, row 35 is beyond the first 30 and is not.
            blocks[b].AsSpan(7 * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes).CopyTo(queries.AsSpan(b * 2 * TargetFeatures.DescriptorBytes));
            blocks[b].AsSpan(35 * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes).CopyTo(queries.AsSpan((b * 2 + 1) * TargetFeatures.DescriptorBytes));
        }

        var nearest = new int[blocks.Length * 2];
        var distance = new int[blocks.Length * 2];
        lsh.Nearest(queries, nearest.Length, nearest, distance);

        Assert.Equal(blocks.Length * 30, lsh.RowCount);
        for (var b = 0; b < blocks.Length; b++)
        {
            Assert.Equal((b, 7, 0), (nearest[b * 2] >> lsh.Shift, nearest[b * 2] & ((1 << lsh.Shift) - 1), distance[b * 2]));
            Assert.NotEqual(0, distance[b * 2 + 1]);
        }
    }

    private static int Distance(byte[] a, int i, byte[] b, int j)
    {
        var d = 0;
        for (var k = 0; k < TargetFeatures.DescriptorBytes; k++)
        {
            d += BitOperations.PopCount((uint)(a[i * TargetFeatures.DescriptorBytes + k] ^ b[j * TargetFeatures.DescriptorBytes + k]));
        }

        return d;
    }
}
