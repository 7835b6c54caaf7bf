using System.Diagnostics;
using System.Reflection;
using Pivra.Engine;

namespace Pivra.Bench;

/// <summary>What the app-level benchmarks share: demo content, frame stepping, percentiles.</summary>
internal static class BenchSupport
{
    /// <summary>Generates the demo content into <paramref name="folder"/> with the content tool; false on failure.</summary>
    public static bool GenerateDemo(string folder)
    {
        var exit = Assembly.Load("Pivra.Content").EntryPoint!.Invoke(null, [new[] { "demo", folder }]);
        var ok = (exit is Task<int> task ? task.GetAwaiter().GetResult() : exit as int?) == 0;
        if (!ok)
        {
            Console.Error.WriteLine("demo content generation failed");
        }

        return ok;
    }

    /// <summary>Steps the world at about 60 frames a second, as the app's loop does, until the condition holds.</summary>
    public static bool StepUntil(World world, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var frameStart = watch.Elapsed.TotalMilliseconds;
            world.Step();
            if (condition())
            {
                return true;
            }

            var left = 16.7 - (watch.Elapsed.TotalMilliseconds - frameStart);
            if (left > 1)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
        }

        return false;
    }

    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
