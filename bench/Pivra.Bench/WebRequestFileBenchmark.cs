/*
 * Times reading one temporary file in two ways, by a direct byte read and by a file request that
 * finishes while a world is stepped, and reports the ratio of the medians. Run makes the file,
 * times both ways in 16 rounds and prints the figures. TimeRequest adds its time to a list that
 * Run owns and answers whether the bytes arrived. A failed request or a wrong length ends the run
 * with 1, and the folder is deleted either way.
 */
using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.Bench;

/// <summary>
/// A cached bundle is loaded through a "file://" request polled by the frame loop; this compares that
/// with reading the same file's bytes directly.
/// </summary>
public sealed class WebRequestFileBenchmark : IBenchmark
{
    public string Name => "net-file";

    public string Description => "file:// request of a 20 MB file polled by frames, as a ratio to File.ReadAllBytes";

    public int Run(string[] args)
    {
        var megabytes = args.Length > 0 && int.TryParse(args[0], out var m) ? m : 20;
        var dir = Directory.CreateTempSubdirectory("pivra-bench-net-");
        try
        {
            // The space in the name goes into the request's address unescaped, since TimeRequest
            // only puts the scheme before the path.
            var path = Path.Combine(dir.FullName, "bundle name.bin");
            var content = new byte[megabytes * 1024 * 1024];
            new Random(1).NextBytes(content);
            File.WriteAllBytes(path, content);

            using var world = new World();
            var direct = new List<double>();
            var requested = new List<double>();
            for (var round = 0; round < 16; round++)
            {
                // Alternate the order and start each from a collected heap: fresh large arrays cost
                // page faults, which would otherwise land on whichever read runs second.
                var requestFirst = round % 2 == 1;
                if (requestFirst && !TimeRequest(world, path, content.Length, requested))
                {
                    return 1;
                }

                Collect();
                var watch = Stopwatch.StartNew();
                // Only the length is kept, so the large array is already garbage at the next
                // Collect.
                var length = File.ReadAllBytes(path).Length;
                direct.Add(watch.Elapsed.TotalMilliseconds);
                if (length != content.Length)
                {
                    return 1;
                }

                if (!requestFirst && !TimeRequest(world, path, content.Length, requested))
                {
                    return 1;
                }
            }

            // The first rounds warm the page cache and the JIT.
            var d = Median(direct.Skip(2));
            // Dropping two of 16 rounds leaves 14, seven in each order, so neither way gains from
            // its place.
            var r = Median(requested.Skip(2));
            Console.WriteLine($"net-file: {megabytes} MB  File.ReadAllBytes {d:0.0} ms  file:// request {r:0.0} ms  ratio {r / d:0.00}");
            BenchTable.Add(new BenchFigure(Name, "file:// request / read (medians)", r / d, "x", $"File.ReadAllBytes of {megabytes} MB, {d:0.0} ms", GoalKind.None, 0));
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static bool TimeRequest(World world, string path, int length, List<double> times)
    {
        Collect();
        var watch = Stopwatch.StartNew();
        using var request = WebRequest.Get(WebRequest.FileScheme + path).Send();
        while (!request.IsDone)
        {
            world.Step();
        }

        // The time is taken before the result is checked, so checking costs nothing; a failed
        // request's time is never used, because Run then returns.
        times.Add(watch.Elapsed.TotalMilliseconds);
        if (request.Error is null && request.Bytes.Length == length)
        {
            return true;
        }

        Console.WriteLine("net-file: the request failed: " + request.Error);
        return false;
    }

    private static void Collect()
    {
        // The second collection frees what the finalizers of the first one let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // For an even count this is the upper of the two middle values: index 7 of 14.
        return sorted[sorted.Length / 2];
    }
}
