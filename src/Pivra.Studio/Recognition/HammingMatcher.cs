using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pivra.Studio.Recognition;

/// <summary>
/// Nearest and second-nearest neighbour of each query descriptor among one target's descriptors, by
/// Hamming distance with hardware popcount: several times faster here than the generic matcher.
/// </summary>
public static class HammingMatcher
{
    private const int Words = TargetFeatures.DescriptorBytes / sizeof(ulong);

    /// <summary>Per query descriptor: index of the nearest train descriptor, its distance and the second-nearest distance.</summary>
    public static void Match(ReadOnlySpan<byte> query, ReadOnlySpan<byte> train, Span<int> nearest, Span<int> bestDistance, Span<int> secondDistance)
    {
        var q = MemoryMarshal.Cast<byte, ulong>(query);
        var t = MemoryMarshal.Cast<byte, ulong>(train);
        var queries = q.Length / Words;
        var trains = t.Length / Words;
        ref var t0 = ref MemoryMarshal.GetReference(t);
        for (var i = 0; i < queries; i++)
        {
            var a0 = q[i * Words];
            var a1 = q[i * Words + 1];
            var a2 = q[i * Words + 2];
            var a3 = q[i * Words + 3];
            int best = int.MaxValue, second = int.MaxValue, bestIndex = -1;
            for (var j = 0; j < trains; j++)
            {
                ref var b = ref Unsafe.Add(ref t0, j * Words);
                var d = BitOperations.PopCount(a0 ^ b) + BitOperations.PopCount(a1 ^ Unsafe.Add(ref b, 1))
                    + BitOperations.PopCount(a2 ^ Unsafe.Add(ref b, 2)) + BitOperations.PopCount(a3 ^ Unsafe.Add(ref b, 3));
                if (d < second)
                {
                    if (d < best)
                    {
                        second = best;
                        best = d;
                        bestIndex = j;
                    }
                    else
                    {
                        second = d;
                    }
                }
            }

            nearest[i] = bestIndex;
            bestDistance[i] = best;
            secondDistance[i] = second;
        }
    }
}
