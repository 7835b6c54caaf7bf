namespace Pivra.Studio.Recognition;

/// <summary>
/// The nearest indexed row of each looked-up query feature in both sets of a snapshot's tables (full
/// build and changes since), resolved to the target that owns it; hidden targets own nothing.
/// </summary>
internal sealed class IndexLookup
{
    private readonly IndexSnapshot _snapshot;
    private readonly TargetFeatures _query;
    private readonly int[] _rows;
    private readonly int[] _distance;
    private readonly int[] _changedRows;
    private readonly int[] _changedDistance;

    public IndexLookup(IndexSnapshot snapshot, TargetFeatures query, int count)
    {
        _snapshot = snapshot;
        _query = query;
        Count = count;
        _rows = new int[count];
        _distance = new int[count];
        snapshot.Lsh!.Nearest(query.Descriptors, count, _rows, _distance);
        _changedRows = new int[snapshot.ChangedLsh is null ? 0 : count];
        _changedDistance = new int[_changedRows.Length];
        snapshot.ChangedLsh?.Nearest(query.Descriptors, count, _changedRows, _changedDistance);
    }

    public int Count { get; }

    /// <summary>Looks again for the first <paramref name="count"/> features in buckets one key bit away (see <see cref="HammingLsh.Widen"/>).</summary>
    public void Widen(int count)
    {
        count = Math.Min(count, Count);
        _snapshot.Lsh!.Widen(_query.Descriptors, count, _rows, _distance);
        _snapshot.ChangedLsh?.Widen(_query.Descriptors, count, _changedRows, _changedDistance);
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
}
