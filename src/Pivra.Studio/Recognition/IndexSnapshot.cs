using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Pivra.Studio.Recognition;

/// <summary>An immutable index over a fixed set of targets: all descriptors in one matrix, an LSH index over them.</summary>
internal sealed class IndexSnapshot : IDisposable
{
    private readonly GCHandle _pinned;

    public IndexSnapshot(IReadOnlyList<KeyValuePair<string, TargetFeatures>> targets, bool buildLsh)
    {
        Ids = new string[targets.Count];
        Features = new TargetFeatures[targets.Count];
        RowStart = new int[targets.Count + 1];
        var total = 0;
        for (var t = 0; t < targets.Count; t++)
        {
            Ids[t] = targets[t].Key;
            Features[t] = targets[t].Value;
            RowStart[t] = total;
            total += targets[t].Value.Count;
        }

        RowStart[targets.Count] = total;
        RowOwner = new int[total];
        var all = new byte[Math.Max(1, total) * TargetFeatures.DescriptorBytes];
        for (var t = 0; t < targets.Count; t++)
        {
            Array.Fill(RowOwner, t, RowStart[t], Features[t].Count);
            Features[t].Descriptors.CopyTo(all, RowStart[t] * TargetFeatures.DescriptorBytes);
        }

        _pinned = GCHandle.Alloc(all, GCHandleType.Pinned);
        Descriptors = Mat.FromPixelData(Math.Max(1, total), TargetFeatures.DescriptorBytes, MatType.CV_8UC1, _pinned.AddrOfPinnedObject());
        DescriptorBytes = all.LongLength;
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

    /// <summary>First descriptor row of each target; one extra entry holds the total.</summary>
    public int[] RowStart { get; }

    public int[] RowOwner { get; }

    public Mat Descriptors { get; }

    public long DescriptorBytes { get; }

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
