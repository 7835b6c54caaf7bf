/*
 * Counts elapsed seconds from construction, when the stopwatch starts, not from the first read.
 */
using System.Diagnostics;

namespace Pivra.Engine;

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
