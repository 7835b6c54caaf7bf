namespace Pivra.Studio.Recognition;

/// <summary>
/// An immutable index over a fixed set of targets: the strongest descriptors of every target in an
/// LSH index (candidate lookup); the full feature sets stay for verification.
/// </summary>
internal sealed class IndexSnapshot : IDisposable
{
    /// <summary>Descriptors per target in the LSH index; fewer rows keep its buckets short as targets grow.</summary>
    public const int IndexedPerTarget = 400;

    public IndexSnapshot(IReadOnlyList<KeyValuePair<string, TargetFeatures>> targets, bool buildLsh)
    {
        Ids = new string[targets.Count];
        Features = new TargetFeatures[targets.Count];
        var total = 0;
        for (var t = 0; t < targets.Count; t++)
        {
            Ids[t] = targets[t].Key;
            Features[t] = targets[t].Value;
            total += Math.Min(IndexedPerTarget, targets[t].Value.Count);
        }

        RowOwner = new int[total];
        var all = new byte[Math.Max(1, total) * TargetFeatures.DescriptorBytes];
        var row = 0;
        for (var t = 0; t < targets.Count; t++)
        {
            // Features are stored strongest first, so the prefix is the best subset.
            var rows = Math.Min(IndexedPerTarget, Features[t].Count);
            Array.Fill(RowOwner, t, row, rows);
            Array.Copy(Features[t].Descriptors, 0, all, row * TargetFeatures.DescriptorBytes, rows * TargetFeatures.DescriptorBytes);
            row += rows;
        }

        if (buildLsh && total > 0)
        {
            Lsh = new HammingLsh(all, total);
        }

        IndexBytes = (Lsh?.Bytes ?? 0) + Features.Sum(f => (long)f.Descriptors.Length + f.Points.Length * sizeof(float));
    }

    public string[] Ids { get; }

    public TargetFeatures[] Features { get; }

    /// <summary>Target of each row of <see cref="Descriptors"/>.</summary>
    public int[] RowOwner { get; }

    /// <summary>Bytes of the LSH tables with their descriptors and of all feature sets.</summary>
    public long IndexBytes { get; }

    public HammingLsh? Lsh { get; }

    public int Count => Ids.Length;

    public void Dispose()
    {
    }
}
