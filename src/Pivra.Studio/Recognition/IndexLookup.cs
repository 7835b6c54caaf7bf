namespace Pivra.Studio.Recognition;

/// <summary>
/// The nearest indexed row of each looked-up query feature in both sets of a snapshot's tables (full
/// build and changes since), resolved to the target that owns it; hidden targets own nothing. Features are
/// looked up in stages, strongest first, so a query that is answered early never pays for the rest.
/// </summary>
internal sealed class IndexLookup
{
    /// <summary>Features one worker looks up at a time: enough to outweigh handing the work out.</summary>
    private const int Chunk = 256;

    /// <summary>Features one worker widens at a time.</summary>
    private const int WidenChunk = 10;

    private readonly IndexSnapshot _snapshot;
    private readonly TargetFeatures _query;
    private readonly int[] _rows;
    private readonly int[] _distance;
    private readonly int[] _changedRows;
    private readonly int[] _changedDistance;
    private readonly ParallelOptions _parallel;

    /// <summary>Room for the first <paramref name="capacity"/> query features; none is looked up yet.</summary>
    public IndexLookup(IndexSnapshot snapshot, TargetFeatures query, int capacity, ParallelOptions? parallel = null)
    {
        _parallel = parallel ?? new ParallelOptions();
        _snapshot = snapshot;
        _query = query;
        Capacity = Math.Min(capacity, query.Count);
        _rows = new int[Capacity];
        _distance = new int[Capacity];
        _changedRows = new int[snapshot.ChangedLsh is null ? 0 : Capacity];
        _changedDistance = new int[_changedRows.Length];
    }

    /// <summary>Features looked up so far: the first this many of the query.</summary>
    public int Count { get; private set; }

    public int Capacity { get; }

    /// <summary>Looks up features from <see cref="Count"/> to <paramref name="count"/>, in chunks side by side.</summary>
    public void Extend(int count)
    {
        count = Math.Min(count, Capacity);
        var from = Count;
        if (count <= from)
        {
            return;
        }

        var chunks = (count - from + Chunk - 1) / Chunk;
        if (chunks == 1)
        {
            LookUp(from, count);
        }
        else
        {
            Parallel.For(0, chunks, _parallel, c => LookUp(from + c * Chunk, Math.Min(count, from + (c + 1) * Chunk)));
        }

        Count = count;
    }

    /// <summary>Looks again for the first <paramref name="count"/> features in buckets one key bit away (see <see cref="HammingLsh.Widen"/>).</summary>
    public void Widen(int count)
    {
        count = Math.Min(count, Count);

        // A feature probes one bucket per key bit in every table, so a few features make a chunk.
        Parallel.For(0, (count + WidenChunk - 1) / WidenChunk, _parallel, c =>
        {
            var from = c * WidenChunk;
            var n = Math.Min(count, from + WidenChunk) - from;
            var queries = _query.Descriptors.AsSpan(from * TargetFeatures.DescriptorBytes, n * TargetFeatures.DescriptorBytes);
            _snapshot.Lsh!.Widen(queries, n, _rows.AsSpan(from, n), _distance.AsSpan(from, n));
            _snapshot.ChangedLsh?.Widen(queries, n, _changedRows.AsSpan(from, n), _changedDistance.AsSpan(from, n));
        });
    }

    /// <summary>The target owning feature <paramref name="q"/>'s nearest live row and its distance, or (-1, -1).</summary>
    public (int Target, int Distance) Nearest(int q)
    {
        int target = -1, distance = -1;
        if (_rows[q] >= 0)
        {
            var owner = _rows[q] >> _snapshot.Lsh!.Shift;
            if (!_snapshot.Hidden(owner))
            {
                (target, distance) = (owner, _distance[q]);
            }
        }

        if (_changedRows.Length > 0 && _changedRows[q] >= 0 && (target < 0 || _changedDistance[q] < distance))
        {
            (target, distance) = (_snapshot.Built + (_changedRows[q] >> _snapshot.ChangedLsh!.Shift), _changedDistance[q]);
        }

        return (target, distance);
    }

    private void LookUp(int from, int to)
    {
        var queries = _query.Descriptors.AsSpan(from * TargetFeatures.DescriptorBytes, (to - from) * TargetFeatures.DescriptorBytes);
        _snapshot.Lsh!.Nearest(queries, to - from, _rows.AsSpan(from, to - from), _distance.AsSpan(from, to - from));
        _snapshot.ChangedLsh?.Nearest(queries, to - from, _changedRows.AsSpan(from, to - from), _changedDistance.AsSpan(from, to - from));
    }
}
