using System.Numerics;
using System.Runtime.InteropServices;

namespace Pivra.Studio.Recognition;

/// <summary>
/// Locality-sensitive hashing of 256-bit binary descriptors: each table keys a descriptor by a fixed
/// random choice of bits, with the key length following the row count so that buckets stay about one
/// row deep as targets grow. Each table holds the start of every key's bucket in one array indexed by the
/// key, so a probe reads one start pair and then the bucket's rows, and lookups allocate nothing. Over-full buckets (patterns common to many
/// cards) are dropped at build time: they cost most to scan and tell least about which card is seen.
/// </summary>
internal sealed class HammingLsh
{
    public const int Tables = 6;
    public const int MaxBucket = 64;

    private const int MinKeyBits = 16;
    private const int MaxKeyBits = 28;
    private const int Words = TargetFeatures.DescriptorBytes / sizeof(ulong);

    private readonly int[][] _bits;
    private readonly int[][] _starts;
    private readonly int[][] _rows;
    private readonly byte[] _descriptors;

    /// <summary>Indexes the first <paramref name="rows"/> descriptors of the array, which it keeps (no copy).</summary>
    public HammingLsh(byte[] descriptors, int rows)
    {
        _descriptors = descriptors;
        var all = MemoryMarshal.Cast<byte, ulong>(descriptors.AsSpan(0, rows * TargetFeatures.DescriptorBytes));
        KeyBits = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(2, rows))), MinKeyBits, MaxKeyBits);
        var random = new Random(20_240_601);
        _bits = new int[Tables][];
        _starts = new int[Tables][];
        _rows = new int[Tables][];
        var keys = new int[rows];
        var next = new int[1 << KeyBits];
        for (var t = 0; t < Tables; t++)
        {
            _bits[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits).ToArray();
            var starts = new int[(1 << KeyBits) + 1];
            for (var r = 0; r < rows; r++)
            {
                keys[r] = Key(all.Slice(r * Words, Words), _bits[t]);
                starts[keys[r] + 1]++;
            }

            // Bucket sizes to bucket starts, over-full buckets left empty.
            for (var k = 1; k < starts.Length; k++)
            {
                starts[k] = starts[k - 1] + (starts[k] <= MaxBucket ? starts[k] : 0);
            }

            Array.Copy(starts, next, next.Length);
            var kept = new int[starts[^1]];
            for (var r = 0; r < rows; r++)
            {
                var key = keys[r];
                if (next[key] < starts[key + 1])
                {
                    kept[next[key]++] = r;
                }
            }

            _starts[t] = starts;
            _rows[t] = kept;
        }
    }

    /// <summary>Bits per key, from the number of rows indexed.</summary>
    public int KeyBits { get; }

    public long Bytes => _descriptors.LongLength + _starts.Sum(s => s.LongLength * 4) + _rows.Sum(r => r.LongLength * 4);

    /// <summary>For each query descriptor, the nearest indexed row among its buckets and its distance (-1 when none collide).</summary>
    public void Nearest(ReadOnlySpan<byte> queries, int count, Span<int> nearest, Span<int> distance)
    {
        var q = MemoryMarshal.Cast<byte, ulong>(queries);
        var all = MemoryMarshal.Cast<byte, ulong>(_descriptors.AsSpan());
        for (var i = 0; i < count; i++)
        {
            var query = q.Slice(i * Words, Words);
            int best = int.MaxValue, bestRow = -1;
            for (var t = 0; t < Tables; t++)
            {
                Probe(t, Key(query, _bits[t]), query, all, ref best, ref bestRow);
            }

            nearest[i] = bestRow;
            distance[i] = bestRow < 0 ? -1 : best;
        }
    }

    /// <summary>
    /// Widens a <see cref="Nearest"/> lookup of the first <paramref name="count"/> descriptors to every bucket
    /// whose key differs from theirs in one bit, keeping a nearer row where one is found. Neighbours too far
    /// to share a whole key with the query are found this way, at the cost of one probe per key bit.
    /// </summary>
    public void Widen(ReadOnlySpan<byte> queries, int count, Span<int> nearest, Span<int> distance)
    {
        var q = MemoryMarshal.Cast<byte, ulong>(queries);
        var all = MemoryMarshal.Cast<byte, ulong>(_descriptors.AsSpan());
        for (var i = 0; i < count; i++)
        {
            var query = q.Slice(i * Words, Words);
            int bestRow = nearest[i], best = bestRow < 0 ? int.MaxValue : distance[i];
            for (var t = 0; t < Tables; t++)
            {
                var key = Key(query, _bits[t]);
                for (var b = 0; b < KeyBits; b++)
                {
                    Probe(t, key ^ (1 << b), query, all, ref best, ref bestRow);
                }
            }

            nearest[i] = bestRow;
            distance[i] = bestRow < 0 ? -1 : best;
        }
    }

    private void Probe(int t, int key, ReadOnlySpan<ulong> query, ReadOnlySpan<ulong> all, ref int best, ref int bestRow)
    {
        var starts = _starts[t];
        var rows = _rows[t];
        for (int k = starts[key], end = starts[key + 1]; k < end; k++)
        {
            var row = rows[k];
            var d = all.Slice(row * Words, Words);
            var distanceHere = BitOperations.PopCount(query[0] ^ d[0]) + BitOperations.PopCount(query[1] ^ d[1])
                + BitOperations.PopCount(query[2] ^ d[2]) + BitOperations.PopCount(query[3] ^ d[3]);
            if (distanceHere < best)
            {
                best = distanceHere;
                bestRow = row;
            }
        }
    }

    private static int Key(ReadOnlySpan<ulong> descriptor, int[] bits)
    {
        var key = 0;
        for (var b = 0; b < bits.Length; b++)
        {
            key = (key << 1) | (int)((descriptor[bits[b] >> 6] >> (bits[b] & 63)) & 1);
        }

        return key;
    }
}
