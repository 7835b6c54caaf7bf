using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Pivra.Studio.Recognition;

/// <summary>
/// An immutable index over a fixed set of targets: the strongest descriptors of every target in one
/// matrix with an LSH index over them (candidate lookup); the full feature sets stay for verification.
/// </summary>
internal sealed class IndexSnapshot : IDisposable
{
    /// <summary>Descriptors per target in the LSH index; fewer rows keep its buckets short as targets grow.</summary>
    public const int IndexedPerTarget = 400;

    private readonly GCHandle _pinned;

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

        _pinned = GCHandle.Alloc(all, GCHandleType.Pinned);
        Descriptors = Mat.FromPixelData(Math.Max(1, total), TargetFeatures.DescriptorBytes, MatType.CV_8UC1, _pinned.AddrOfPinnedObject());
        IndexBytes = all.LongLength + Features.Sum(f => (long)f.Descriptors.Length + f.Points.Length * sizeof(float));
        if (buildLsh && total > 0)
        {
            // Long keys without multi-probe: few, precise collisions; candidates are verified afterwards anyway.
            Lsh = new FlannBasedMatcher(new LshIndexParams(6, 24, 0), new SearchParams(32, 0, true));
            Lsh.Add([Descriptors]);
            Lsh.Train();
        }
    }

    public string[] Ids { get; }

    public TargetFeatures[] Features { get; }

    /// <summary>Target of each row of <see cref="Descriptors"/>.</summary>
    public int[] RowOwner { get; }

    public Mat Descriptors { get; }

    /// <summary>Managed bytes of the indexed matrix and all feature sets (LSH tables come on top).</summary>
    public long IndexBytes { get; }

    public FlannBasedMatcher? Lsh { get; }

    public int Count => Ids.Length;

    public void Dispose()
    {
        Lsh?.Dispose();
        Descriptors.Dispose();
        if (_pinned.IsAllocated)
        {
            _pinned.Free();
        }
    }
}
