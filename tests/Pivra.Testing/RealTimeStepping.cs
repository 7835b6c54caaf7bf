using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.Testing;

/// <summary>Stepping a world against the wall clock, for tests whose outcome comes from other threads (camera, servers).</summary>
public static class RealTimeStepping
{
    /// <summary>Steps frames about 60 times a second until the condition holds; false when the time ran out.</summary>
    public static bool StepUntilInRealTime(this World world, Func<bool> condition, double timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < timeoutSeconds)
        {
            world.Step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(15);
        }

        return false;
    }
}
