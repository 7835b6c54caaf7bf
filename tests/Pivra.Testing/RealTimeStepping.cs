using System.Diagnostics;

namespace Pivra.Testing;

/// <summary>Stepping frames against the wall clock, for tests whose outcome comes from other threads (camera, servers).</summary>
public static class RealTimeStepping
{
    /// <summary>Runs <paramref name="step"/> (one frame) about 60 times a second until the condition holds; false when the time ran out.</summary>
    public static bool Until(Action step, Func<bool> condition, double timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < timeoutSeconds)
        {
            step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(15);
        }

        return false;
    }
}
