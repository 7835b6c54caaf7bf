using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Pivra.Studio.Recognition;

/// <summary>
/// Locality-sensitive hashing of 256-bit binary descriptors: each table keys a descriptor by a fixed
/// random choice of bits, with the key length following the row count so that buckets stay a few rows
/// deep as targets grow. Rows are read in place from the blocks they were given (one block a target), so
/// the index adds only its tables to the descriptors' own bytes; a row id is the block's number shifted
/// left by <see cref="Shift"/> bits plus the row's place in its block. Each table holds the start of every
/// key's bucket in one array indexed by the key, so a probe reads one start pair and then the bucket's rows,
/// and lookups allocate nothing. Over-full buckets (patterns common to many cards) are dropped at build
/// time: they cost most to scan and tell least about which card is seen.
/// </summary>
internal sealed class HammingLsh
{
    public const int Tables = 5;
    public const int MaxBucket = 64;

    private const int MinKeyBits = 14;
    private const int MaxKeyBits = 26;

    /// <summary>Rows a bucket holds on average: fewer key bits find more true neighbours for a little more scanning.</summary>
    private const int BucketDepthBits = 2;

    private const int Words = TargetFeatures.DescriptorBytes / sizeof(ulong);

    /// <summary>Query features whose probes <see cref="Nearest"/> runs together.</summary>
    private const int LookupBatch = 16;

    private readonly int[][] _bits;
    private readonly int[][] _starts;
    private readonly int[][] _rows;
    private readonly byte[][] _blocks;
    private readonly int _mask;

    /// <summary>Indexes the first <paramref name="rowsPerBlock"/> descriptors of every block, which it keeps (no copy).</summary>
    public HammingLsh(byte[][] blocks, int rowsPerBlock)
    {
        _blocks = blocks;
        Shift = BitOperations.Log2((uint)Math.Max(2, rowsPerBlock) - 1) + 1;
        _mask = (1 << Shift) - 1;
        if ((long)blocks.Length << Shift > int.MaxValue)
        {
            throw new ArgumentException("too many rows for one index");
        }

        var offsets = new int[blocks.Length + 1];
        for (var b = 0; b < blocks.Length; b++)
        {
            offsets[b + 1] = checked(offsets[b] + Math.Min(rowsPerBlock, blocks[b].Length / TargetFeatures.DescriptorBytes));
        }

        var rows = offsets[^1];
        RowCount = rows;
        KeyBits = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(2, rows))) - BucketDepthBits, MinKeyBits, MaxKeyBits);
        var random = new Random(20_240_601);
        _bits = new int[Tables][];
        _starts = new int[Tables][];
        _rows = new int[Tables][];
        for (var t = 0; t < Tables; t++)
        {
            _bits[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits).ToArray();
        }

        // One key array serves every table in turn: an array each would cost four bytes a row a table at once.
        var keys = new int[rows];
        for (var t = 0; t < Tables; t++)
        {
            var bits = _bits[t];
            Parallel.For(0, (blocks.Length + 1023) / 1024, chunk =>
            {
                for (int b = chunk * 1024, end = Math.Min(blocks.Length, b + 1024); b < end; b++)
                {
                    for (var r = offsets[b]; r < offsets[b + 1]; r++)
                    {
                        keys[r] = Key(Row((b << Shift) | (r - offsets[b])), bits);
                    }
                }
            });

            var starts = new int[(1 << KeyBits) + 1];
            for (var r = 0; r < rows; r++)
            {
                starts[keys[r] + 1]++;
            }

            // Bucket sizes to bucket starts, over-full buckets left empty.
            var next = new int[1 << KeyBits];
            for (var k = 1; k < starts.Length; k++)
            {
                starts[k] = starts[k - 1] + (starts[k] <= MaxBucket ? starts[k] : 0);
                next[k - 1] = starts[k - 1];
            }

            var kept = new int[starts[^1]];
            for (var b = 0; b < blocks.Length; b++)
            {
                for (var r = offsets[b]; r < offsets[b + 1]; r++)
                {
                    var key = keys[r];
                    if (next[key] < starts[key + 1])
                    {
                        kept[next[key]++] = (b << Shift) | (r - offsets[b]);
                    }
                }
            }

            _starts[t] = starts;
            _rows[t] = kept;
        }
    }

    /// <summary>Bits of a row id that number the row within its block.</summary>
    public int Shift { get; }

    /// <summary>Bits per key, from the number of rows indexed.</summary>
    public int KeyBits { get; }

    public int RowCount { get; }

    /// <summary>Bytes of the tables alone; the descriptors belong to their blocks.</summary>
    public long Bytes => _starts.Sum(s => s.LongLength * 4) + _rows.Sum(r => r.LongLength * 4) + _blocks.LongLength * 8;

    /// <summary>For each query descriptor, the nearest indexed row id among its buckets and its distance (-1 when none collide).</summary>
    public void Nearest(ReadOnlySpan<byte> queries, int count, Span<int> nearest, Span<int> distance)
    {
        var q = MemoryMarshal.Cast<byte, ulong>(queries);
        var probes = new Probes(LookupBatch * Tables);
        try
        {
            for (var from = 0; from < count; from += LookupBatch)
            {
                var to = Math.Min(count, from + LookupBatch);
                for (var i = from; i < to; i++)
                {
                    var query = q.Slice(i * Words, Words);
                    for (var t = 0; t < Tables; t++)
                    {
                        probes.Add(i, t, Key(query, _bits[t]));
                    }

                    (nearest[i], distance[i]) = (-1, int.MaxValue);
                }

                Run(ref probes, q, nearest, distance);
                for (var i = from; i < to; i++)
                {
                    distance[i] = nearest[i] < 0 ? -1 : distance[i];
                }
            }
        }
        finally
        {
            probes.Return();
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
        var probes = new Probes(Tables * KeyBits);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var query = q.Slice(i * Words, Words);
                for (var t = 0; t < Tables; t++)
                {
                    var key = Key(query, _bits[t]);
                    for (var b = 0; b < KeyBits; b++)
                    {
                        probes.Add(i, t, key ^ (1 << b));
                    }
                }

                distance[i] = nearest[i] < 0 ? int.MaxValue : distance[i];
                Run(ref probes, q, nearest, distance);
                distance[i] = nearest[i] < 0 ? -1 : distance[i];
            }
        }
        finally
        {
            probes.Return();
        }
    }

    /// <summary>
    /// Runs the probes gathered, in their order, keeping each query's nearest row. A probe is three
    /// dependent reads far apart in memory (bucket start, row ids, descriptor); taken a probe at a time
    /// each waits for the last, while here every read of a step is independent of the others, so the
    /// core has many in flight at once.
    /// </summary>
    private void Run(ref Probes probes, ReadOnlySpan<ulong> q, Span<int> nearest, Span<int> distance)
    {
        for (var p = 0; p < probes.Count; p++)
        {
            var starts = _starts[probes.Table[p]];
            var key = probes.From[p];
            (probes.From[p], probes.To[p]) = (starts[key], starts[key + 1]);
        }

        // Row ids of every bucket side by side; each probe's bounds become offsets into them.
        var gathered = 0;
        for (var p = 0; p < probes.Count; p++)
        {
            var rows = _rows[probes.Table[p]];
            var start = gathered;
            for (var k = probes.From[p]; k < probes.To[p]; k++)
            {
                probes.Rows[gathered++] = rows[k];
            }

            (probes.From[p], probes.To[p]) = (start, gathered);
        }

        for (var p = 0; p < probes.Count; p++)
        {
            var i = probes.Query[p];
            var query = q.Slice(i * Words, Words);
            for (var k = probes.From[p]; k < probes.To[p]; k++)
            {
                var row = probes.Rows[k];
                var d = Row(row);
                var distanceHere = BitOperations.PopCount(query[0] ^ d[0]) + BitOperations.PopCount(query[1] ^ d[1])
                    + BitOperations.PopCount(query[2] ^ d[2]) + BitOperations.PopCount(query[3] ^ d[3]);
                if (distanceHere < distance[i])
                {
                    distance[i] = distanceHere;
                    nearest[i] = row;
                }
            }
        }

        probes.Count = 0;
    }

    private ReadOnlySpan<ulong> Row(int id) =>
        MemoryMarshal.Cast<byte, ulong>(_blocks[id >> Shift].AsSpan((id & _mask) * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes));

    private static int Key(ReadOnlySpan<ulong> descriptor, int[] bits)
    {
        var key = 0;
        for (var b = 0; b < bits.Length; b++)
        {
            key = (key << 1) | (int)((descriptor[bits[b] >> 6] >> (bits[b] & 63)) & 1);
        }

        return key;
    }

    /// <summary>Bucket probes gathered for <see cref="Run"/>: which query, which table, which key; buffers rented.</summary>
    private struct Probes(int capacity)
    {
        public readonly int[] Query = ArrayPool<int>.Shared.Rent(capacity);
        public readonly int[] Table = ArrayPool<int>.Shared.Rent(capacity);

        /// <summary>A probe's key, then its bucket's bounds in the table, then its rows' bounds in <see cref="Rows"/>.</summary>
        public readonly int[] From = ArrayPool<int>.Shared.Rent(capacity);
        public readonly int[] To = ArrayPool<int>.Shared.Rent(capacity);
        public readonly int[] Rows = ArrayPool<int>.Shared.Rent(capacity * MaxBucket);
        public int Count;

        public void Add(int query, int table, int key)
        {
            (Query[Count], Table[Count], From[Count]) = (query, table, key);
            Count++;
        }

        public readonly void Return()
        {
            foreach (var array in new[] { Query, Table, From, To, Rows })
            {
                ArrayPool<int>.Shared.Return(array);
            }
        }
    }
}
