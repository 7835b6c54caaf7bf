using System.Numerics;
using System.Runtime.InteropServices;

namespace Pivra.Studio.Recognition;

/// <summary>
/// Locality-sensitive hashing of 256-bit binary descriptors: each table keys a descriptor by a fixed
/// random choice of bits (long keys, no multi-probe, as FLANN's LSH with (6, 24, 0)). Buckets are sorted
/// arrays, so lookups allocate nothing, and over-full buckets (patterns common to many cards) are dropped
/// at build time: they cost most to scan and tell least about which card is seen.
/// </summary>
internal sealed class HammingLsh
{
    public const int Tables = 6;
    public const int KeyBits = 24;
    public const int MaxBucket = 256;

    private const int Words = TargetFeatures.DescriptorBytes / sizeof(ulong);

    private readonly int[][] _bits;
    private readonly int[][] _keys;
    private readonly int[][] _starts;
    private readonly int[][] _rows;
    private readonly ulong[] _descriptors;

    public HammingLsh(byte[] descriptors, int rows)
    {
        _descriptors = MemoryMarshal.Cast<byte, ulong>(descriptors.AsSpan(0, rows * TargetFeatures.DescriptorBytes)).ToArray();
        var random = new Random(20_240_601);
        _bits = new int[Tables][];
        _keys = new int[Tables][];
        _starts = new int[Tables][];
        _rows = new int[Tables][];
        for (var t = 0; t < Tables; t++)
        {
            _bits[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits).ToArray();
            var keys = new int[rows];
            var order = new int[rows];
            for (var r = 0; r < rows; r++)
            {
                keys[r] = Key(_descriptors.AsSpan(r * Words, Words), _bits[t]);
                order[r] = r;
            }

            Array.Sort(keys, order);
            var uniqueKeys = new List<int>();
            var starts = new List<int>();
            var kept = new List<int>(rows);
            for (var i = 0; i < rows;)
            {
                var j = i;
                while (j < rows && keys[j] == keys[i])
                {
                    j++;
                }

                if (j - i <= MaxBucket)
                {
                    uniqueKeys.Add(keys[i]);
                    starts.Add(kept.Count);
                    for (var k = i; k < j; k++)
                    {
                        kept.Add(order[k]);
                    }
                }

                i = j;
            }

            starts.Add(kept.Count);
            _keys[t] = uniqueKeys.ToArray();
            _starts[t] = starts.ToArray();
            _rows[t] = kept.ToArray();
        }
    }

    public long Bytes => _descriptors.LongLength * sizeof(ulong) + _keys.Sum(k => k.LongLength * 8) + _rows.Sum(r => r.LongLength * 4);

    /// <summary>For each query descriptor, the nearest indexed row among its buckets and its distance (-1 when none collide).</summary>
    public void Nearest(ReadOnlySpan<byte> queries, int count, Span<int> nearest, Span<int> distance)
    {
        var q = MemoryMarshal.Cast<byte, ulong>(queries);
        for (var i = 0; i < count; i++)
        {
            var query = q.Slice(i * Words, Words);
            int best = int.MaxValue, bestRow = -1;
            for (var t = 0; t < Tables; t++)
            {
                var bucket = Array.BinarySearch(_keys[t], Key(query, _bits[t]));
                if (bucket < 0)
                {
                    continue;
                }

                var rows = _rows[t];
                for (var k = _starts[t][bucket]; k < _starts[t][bucket + 1]; k++)
                {
                    var row = rows[k];
                    var d = _descriptors.AsSpan(row * Words, Words);
                    var distanceHere = BitOperations.PopCount(query[0] ^ d[0]) + BitOperations.PopCount(query[1] ^ d[1])
                        + BitOperations.PopCount(query[2] ^ d[2]) + BitOperations.PopCount(query[3] ^ d[3]);
                    if (distanceHere < best)
                    {
                        best = distanceHere;
                        bestRow = row;
                    }
                }
            }

            nearest[i] = bestRow;
            distance[i] = bestRow < 0 ? -1 : best;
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
