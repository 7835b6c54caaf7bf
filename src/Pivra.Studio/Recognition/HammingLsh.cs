using System.Numerics;
using System.Runtime.InteropServices;

namespace Pivra.Studio.Recognition;

/// <summary>
/// Locality-sensitive hashing of 256-bit binary descriptors: each table keys a descriptor by a fixed
/// random choice of bits, with the key length following the row count so that buckets stay about one
/// row deep as targets grow. Buckets are sorted arrays reached through a direct table of key prefixes, so
/// a probe costs two memory reads and lookups allocate nothing. Over-full buckets (patterns common to many
/// cards) are dropped at build time: they cost most to scan and tell least about which card is seen.
/// </summary>
internal sealed class HammingLsh
{
    public const int Tables = 6;
    public const int MaxBucket = 64;

    private const int MinKeyBits = 16;
    private const int MaxKeyBits = 28;
    private const int MaxPrefixBits = 20;
    private const int Words = TargetFeatures.DescriptorBytes / sizeof(ulong);

    private readonly int _prefixShift;
    private readonly int[][] _bits;
    private readonly int[][] _keys;
    private readonly int[][] _prefix;
    private readonly int[][] _starts;
    private readonly int[][] _rows;
    private readonly byte[] _descriptors;

    /// <summary>Indexes the first <paramref name="rows"/> descriptors of the array, which it keeps (no copy).</summary>
    public HammingLsh(byte[] descriptors, int rows)
    {
        _descriptors = descriptors;
        var all = MemoryMarshal.Cast<byte, ulong>(descriptors.AsSpan(0, rows * TargetFeatures.DescriptorBytes));
        KeyBits = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(2, rows))), MinKeyBits, MaxKeyBits);
        var prefixBits = Math.Min(KeyBits, MaxPrefixBits);
        _prefixShift = KeyBits - prefixBits;
        var random = new Random(20_240_601);
        _bits = new int[Tables][];
        _keys = new int[Tables][];
        _prefix = new int[Tables][];
        _starts = new int[Tables][];
        _rows = new int[Tables][];
        var keys = new int[rows];
        var order = new int[rows];
        for (var t = 0; t < Tables; t++)
        {
            _bits[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits).ToArray();
            for (var r = 0; r < rows; r++)
            {
                keys[r] = Key(all.Slice(r * Words, Words), _bits[t]);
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

            // _prefix[p] is the first bucket whose key starts with p or more.
            var prefix = new int[(1 << prefixBits) + 1];
            var at = 0;
            for (var p = 0; p < prefix.Length; p++)
            {
                while (at < _keys[t].Length && _keys[t][at] >> _prefixShift < p)
                {
                    at++;
                }

                prefix[p] = at;
            }

            _prefix[t] = prefix;
        }
    }

    /// <summary>Bits per key, from the number of rows indexed.</summary>
    public int KeyBits { get; }

    public long Bytes => _descriptors.LongLength + _keys.Sum(k => k.LongLength * 8) + _rows.Sum(r => r.LongLength * 4) + _prefix.Sum(p => p.LongLength * 4);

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
                var key = Key(query, _bits[t]);
                var prefix = _prefix[t];
                var first = prefix[key >> _prefixShift];
                var bucket = Array.BinarySearch(_keys[t], first, prefix[(key >> _prefixShift) + 1] - first, key);
                if (bucket < 0)
                {
                    continue;
                }

                var rows = _rows[t];
                for (var k = _starts[t][bucket]; k < _starts[t][bucket + 1]; k++)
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
