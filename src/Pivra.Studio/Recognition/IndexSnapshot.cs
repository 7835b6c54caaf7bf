namespace Pivra.Studio.Recognition;

/// <summary>
/// An immutable index over a fixed set of targets: the strongest descriptors of every target in an
/// LSH index (candidate lookup), read in place from the targets' own features, which also serve for
/// verification. Queries read a snapshot without locks; a change builds a new one and swaps it in.
/// </summary>
internal sealed class IndexSnapshot
{
    /// <summary>Descriptors per target in the LSH index; fewer rows keep its tables small as targets grow.</summary>
    public const int IndexedPerTarget = 200;

    /// <summary>Bytes the runtime spends on each array beside its elements, counted so that the figure is honest.</summary>
    private const int ArrayOverhead = 24;

    public static readonly IndexSnapshot Empty = new([], buildLsh: false);

    public IndexSnapshot(IReadOnlyList<KeyValuePair<string, TargetFeatures>> targets, bool buildLsh)
    {
        Ids = new string[targets.Count];
        Features = new TargetFeatures[targets.Count];
        for (var t = 0; t < targets.Count; t++)
        {
            Ids[t] = targets[t].Key;
            Features[t] = targets[t].Value;
        }

        if (buildLsh && targets.Count > 0)
        {
            // Features are stored strongest and best spread first, so each target's prefix is its best subset.
            Lsh = new HammingLsh(Features.Select(f => f.Descriptors).ToArray(), IndexedPerTarget);
        }

        IndexBytes = (Lsh?.Bytes ?? 0) + Features.Sum(f => f.Bytes + 3 * ArrayOverhead)
            + Ids.Sum(id => (long)ArrayOverhead + id.Length * 2) + 16L * Ids.Length;
    }

    public string[] Ids { get; }

    public TargetFeatures[] Features { get; }

    /// <summary>Bytes of the LSH tables, of every target's features and of the target ids.</summary>
    public long IndexBytes { get; }

    public HammingLsh? Lsh { get; }

    public int Count => Ids.Length;

    /// <summary>The target that owns an LSH row id.</summary>
    public int Owner(int row) => row >> Lsh!.Shift;
}
