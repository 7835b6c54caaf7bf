namespace Pivra.Fuzz;

/// <summary>
/// One reader under test. <see cref="Run"/> feeds it one input: true when the reader took the input, false when it
/// refused it the way it refuses bad input; anything else (an exception escaping, a <see cref="FuzzFindingException"/>,
/// a hang) is a finding. Where <see cref="AllocationBound"/> is given, so is allocating more than it allows for an input
/// of that length: the reader is not to be exhausted by a small input.
/// </summary>
public sealed record FuzzTarget(string Name, string Description, Func<byte[], bool> Run, IReadOnlyList<byte[]> Tokens, Func<int, long>? AllocationBound = null)
{
    /// <summary>Runs one input and checks what it allocated on this thread; what every driver (afl, the in-process runs) calls.</summary>
    public bool Feed(byte[] input)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var accepted = Run(input);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (AllocationBound?.Invoke(input.Length) is { } bound && allocated > bound)
        {
            throw new FuzzFindingException($"allocated {allocated / (1024 * 1024)} MiB for an input of {input.Length} bytes (bound {bound / (1024 * 1024)} MiB)");
        }

        return accepted;
    }
}
