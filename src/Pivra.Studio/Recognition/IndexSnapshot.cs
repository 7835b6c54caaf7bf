namespace Pivra.Studio.Recognition;

/// <summary>
/// An immutable index over a fixed set of targets: the strongest descriptors of every target in an
/// LSH index (candidate lookup), read in place from the targets' own features, which also serve for
/// verification. Queries read a snapshot without locks; a change builds a new one and swaps it in.
/// A few changes since the last full build go into a small second index beside the full one's tables,
/// which are shared, with the targets they replace or remove hidden; so one change costs about as
/// much as the changed targets, not a rebuild of all.
/// </summary>
internal sealed class IndexSnapshot
{
    /// <summary>Descriptors per target in the LSH index; fewer rows keep its tables small as targets grow.</summary>
    public const int IndexedPerTarget = 200;

    /// <summary>Up to this many targets every one is verified and no LSH index is built.</summary>
    public const int BruteForceTargets = 4;

    /// <summary>Bytes the runtime spends on each array beside its elements, counted so that the figure is honest.</summary>
    private const int ArrayOverhead = 24;

    public static readonly IndexSnapshot Empty = new([]);

    private readonly bool[] _hidden;

    /// <summary>A full build: every target in one set of tables.</summary>
    public IndexSnapshot(IReadOnlyList<KeyValuePair<string, TargetFeatures>> targets)
    {
        Ids = targets.Select(t => t.Key).ToArray();
        Features = targets.Select(t => t.Value).ToArray();
        Built = Ids.Length;
        _hidden = new bool[Built];
        if (targets.Count > BruteForceTargets)
        {
            // Features are stored strongest and best spread first, so each target's prefix is its best subset.
            Lsh = new HammingLsh(Features.Select(f => f.Descriptors).ToArray(), IndexedPerTarget);
        }

        IndexBytes = TableBytes() + FeatureBytes(0);
    }

    /// <summary>
    /// The full build of <paramref name="full"/> with <paramref name="changed"/> targets (new or replaced) in a
    /// small index of their own, and the built targets named in <paramref name="hidden"/> left out.
    /// </summary>
    public IndexSnapshot(IndexSnapshot full, IReadOnlyList<KeyValuePair<string, TargetFeatures>> changed, IReadOnlySet<string> hidden)
    {
        Built = full.Built;
        Ids = [.. full.Ids.AsSpan(0, Built), .. changed.Select(t => t.Key)];
        Features = [.. full.Features.AsSpan(0, Built), .. changed.Select(t => t.Value)];
        _hidden = new bool[Built];
        for (var t = 0; t < Built; t++)
        {
            _hidden[t] = hidden.Contains(Ids[t]);
        }

        Lsh = full.Lsh ?? throw new ArgumentException("changes are kept apart only from a build with tables");
        if (changed.Count > 0)
        {
            ChangedLsh = new HammingLsh(changed.Select(t => t.Value.Descriptors).ToArray(), IndexedPerTarget);
        }

        IndexBytes = TableBytes() + FeatureBytes(full.Built) + full.FeatureBytes(0);
    }

    public string[] Ids { get; }

    public TargetFeatures[] Features { get; }

    /// <summary>Targets in <see cref="Lsh"/>: the first this many of <see cref="Ids"/>; the rest are in <see cref="ChangedLsh"/>.</summary>
    public int Built { get; }

    /// <summary>Bytes of the LSH tables, of every target's features and of the target ids.</summary>
    public long IndexBytes { get; }

    /// <summary>Tables over the built targets; null when there are too few, and every target is verified.</summary>
    public HammingLsh? Lsh { get; }

    /// <summary>Tables over the targets changed since the full build.</summary>
    public HammingLsh? ChangedLsh { get; }

    public int Count => Ids.Length;

    public bool Hidden(int target) => target < Built && _hidden[target];

    private long TableBytes() => (Lsh?.Bytes ?? 0) + (ChangedLsh?.Bytes ?? 0) + (long)_hidden.Length;

    private long FeatureBytes(int from) =>
        Features.Skip(from).Sum(f => f.Bytes + 3 * ArrayOverhead) + Ids.Skip(from).Sum(id => (long)ArrayOverhead + id.Length * 2) + 16L * (Ids.Length - from);
}
