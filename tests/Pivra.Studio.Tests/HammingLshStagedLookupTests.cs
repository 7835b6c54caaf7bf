/*
 * Checks that IndexLookup gives the same nearest targets however its work is divided. One test
 * extends a lookup in stages and compares it with a lookup extended once; the other widens through
 * IndexLookup and compares it with direct calls to the snapshot's LSH index. Both use random
 * descriptors from fixed seeds, so a failure can be repeated.
 */
using Pivra.Studio.Recognition;

namespace Pivra.Studio.Tests;

/// <summary>
/// A query's features are looked up in stages, side by side in chunks; whatever the stages, each feature
/// must end with the same nearest target as one lookup of all of them, and copies of a target's rows must
/// name that target.
/// </summary>
public sealed class HammingLshStagedLookupTests
{
    private const int Targets = 30;
    private const int RowsPerTarget = 250;
    private const int QueryRows = 1500;

    /// <summary>
    /// The last case covers the edges: a stage of one row, a repeated 600 that adds nothing, and
    /// 4000, which must be cut to the 1500 rows there are.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1500 })]
    [InlineData(new[] { 600, 1500 })]
    [InlineData(new[] { 1, 257, 600, 600, 1499, 4000 })]
    public void StagedLookupEndsAsOneLookupOfAll(int[] stages)
    {
        var random = new Random(11);
        var targets = Enumerable.Range(0, Targets).Select(t => KeyValuePair.Create($"t{t:D2}", RandomFeatures(random, RowsPerTarget))).ToList();
        var snapshot = new IndexSnapshot(targets);

        // Every third query row copies a target's indexed row; the others are noise.
        var query = new byte[QueryRows * TargetFeatures.DescriptorBytes];
        random.NextBytes(query);
        var owners = new int[QueryRows];
        for (var q = 0; q < QueryRows; q++)
        {
            // Marks a noise row, for which only the agreement of the two lookups is checked.
            owners[q] = -1;
            if (q % 3 == 0)
            {
                owners[q] = random.Next(Targets);
                // Copies only from the first IndexedPerTarget rows; a later row might not be in
                // the index, and its copy would not be found at distance 0.
                var row = random.Next(IndexSnapshot.IndexedPerTarget);
                targets[owners[q]].Value.Descriptors.AsSpan(row * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes)
                    .CopyTo(query.AsSpan(q * TargetFeatures.DescriptorBytes));
            }
        }

        // Each feature has two coordinates, left at zero here; the test compares matches by
        // descriptor.
        var features = new TargetFeatures(640, 480, new float[QueryRows * 2], query);
        var whole = new IndexLookup(snapshot, features, QueryRows);
        whole.Extend(QueryRows);
        var staged = new IndexLookup(snapshot, features, QueryRows);
        foreach (var count in stages)
        {
            staged.Extend(count);
            Assert.Equal(Math.Min(count, QueryRows), staged.Count);
        }

        for (var q = 0; q < QueryRows; q++)
        {
            Assert.Equal(whole.Nearest(q), staged.Nearest(q));
            if (owners[q] >= 0)
            {
                // An exact copy must name its target's position in the list with a distance of 0.
                Assert.Equal((owners[q], 0), staged.Nearest(q));
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(QueryRows)]
    public void WideningSideBySideEndsAsOneWideningOfAll(int widened)
    {
        // Seeding with the case's own value gives each case different but repeatable data.
        var random = new Random(widened);
        var targets = Enumerable.Range(0, Targets).Select(t => KeyValuePair.Create($"t{t:D2}", RandomFeatures(random, RowsPerTarget))).ToList();
        var snapshot = new IndexSnapshot(targets);

        // Copies of indexed rows with a few bits flipped: some share no whole key with their row, and only widening finds them.
        var query = new byte[QueryRows * TargetFeatures.DescriptorBytes];
        for (var q = 0; q < QueryRows; q++)
        {
            var row = random.Next(IndexSnapshot.IndexedPerTarget);
            targets[random.Next(Targets)].Value.Descriptors.AsSpan(row * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes)
                .CopyTo(query.AsSpan(q * TargetFeatures.DescriptorBytes));
            // Up to 24 bits end up flipped, since a bit drawn twice flips back. Bit 77, for
            // instance, is in byte 9 with mask 1 << 5 = 32.
            for (var f = 0; f < 24; f++)
            {
                var bit = random.Next(256);
                query[q * TargetFeatures.DescriptorBytes + bit / 8] ^= (byte)(1 << (bit % 8));
            }
        }

        var lookup = new IndexLookup(snapshot, new TargetFeatures(640, 480, new float[QueryRows * 2], query), QueryRows);
        lookup.Extend(QueryRows);
        lookup.Widen(widened);

        var lsh = snapshot.Lsh!;
        var rows = new int[QueryRows];
        var distance = new int[QueryRows];
        // The reference result: one plain lookup of all rows, then one widening over the arrays it
        // filled. The order matters, because Widen continues from those rows and distances.
        lsh.Nearest(query, QueryRows, rows, distance);
        lsh.Widen(query, widened, rows, distance);
        for (var q = 0; q < QueryRows; q++)
        {
            // A negative row means nothing was found and must read as (-1, -1). Otherwise the
            // shift drops the row's place within its target and leaves the target's index: with a
            // shift of 8, row 1027 would belong to target 4.
            Assert.Equal(rows[q] < 0 ? (-1, -1) : (rows[q] >> lsh.Shift, distance[q]), lookup.Nearest(q));
        }
    }

    private static TargetFeatures RandomFeatures(Random random, int count)
    {
        var descriptors = new byte[count * TargetFeatures.DescriptorBytes];
        random.NextBytes(descriptors);
        var points = Enumerable.Range(0, count * 2).Select(_ => (float)(random.NextDouble() * 300)).ToArray();
        return new TargetFeatures(320, 240, points, descriptors);
    }
}
