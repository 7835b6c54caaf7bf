/*
 * Starts a studio server as a child process and loads it with a fixed number of POST requests from
 * a fixed number of concurrent workers. Run calls Load twice, first as a warm-up whose result is
 * dropped and then for the figures, which go to the console and BenchTable. In Load the workers
 * share one counter that hands out request numbers and one array with a slot for each latency.
 * Load returns latencies in request order, so they must be sorted before Percentile is used.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Pivra.Bench;

/// <summary>
/// Studio API throughput: a studio server in a child process on 127.0.0.1, loaded from this process
/// with a bounded number of likes-and-comments exchanges (loads, likes, comments) over many cards.
/// </summary>
public sealed class StudioApiBenchmark : IBenchmark
{
    public string Name => "studio-api";

    public string[] QuickArgs => ["--requests", "5000"];

    public string Description => "Studio API requests/s and p99 latency from a second process [--requests N] [--concurrency N]";

    public int Run(string[] args)
    {
        var requests = 20_000;
        var concurrency = 32;
        var program = Path.Combine(AppContext.BaseDirectory, "Pivra.Studio.dll");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--requests": requests = int.Parse(args[++i]); break;
                case "--concurrency": concurrency = int.Parse(args[++i]); break;
                case "--studio": program = args[++i]; break;
            }
        }

        using var server = StudioChild.Start(program);
        if (server is null)
        {
            return 1;
        }

        var baseUrl = server.BaseUrl;
        // One connection for each worker, so no request waits for a free connection and has that
        // wait counted as server latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { Timeout = TimeSpan.FromSeconds(30) };
        // Uses the same client as the measured load, so its connections are already open when the
        // clock starts; it sends at most 1000 requests.
        Load(http, [baseUrl], Math.Min(1000, requests), concurrency);
        var (elapsed, latencies, failures) = Load(http, [baseUrl], requests, concurrency);
        latencies.Sort();
        Console.WriteLine($"requests {requests}, concurrency {concurrency}, failures {failures}");
        Console.WriteLine($"throughput {requests / elapsed.TotalSeconds:F0} req/s; latency p50 {Percentile(latencies, 0.5):F2} ms, p99 {Percentile(latencies, 0.99):F2} ms, max {latencies[^1]:F1} ms");
        BenchTable.Add(new BenchFigure(Name, "throughput", requests / elapsed.TotalSeconds, "req/s", $"{concurrency} concurrent, {failures} failures", GoalKind.None, 0));
        BenchTable.Add(new BenchFigure(Name, "latency (p99)", Percentile(latencies, 0.99), "ms", $"p50 {Percentile(latencies, 0.5):F2} ms", GoalKind.None, 0));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The mixed exchanges of the app, request n sent to <paramref name="baseUrls"/>[n mod count] (several instances behind one address).</summary>
    internal static (TimeSpan Elapsed, List<double> Latencies, int Failures) Load(HttpClient http, IReadOnlyList<string> baseUrls, int requests, int concurrency)
    {
        var latencies = new double[requests];
        // Starts at -1 so that the first increment yields request 0. Each number goes to one
        // worker, which alone writes that slot of the array, so no lock is needed.
        var next = -1;
        var failures = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(async worker =>
        {
            // Seeded by worker number, so each worker draws the same sequence of choices in every
            // run.
            var random = new Random(worker);
            int n;
            while ((n = Interlocked.Increment(ref next)) < requests)
            {
                var card = $"card{random.Next(50)}";
                var udid = $"device-{random.Next(1000)}";
                var kind = random.Next(100);
                // Of the draws 0 to 99, 0-59 load a card, 60-84 like it and 85-99 comment on it:
                // 60, 25 and 15 percent.
                var (path, body) = kind < 60
                    ? ($"/api/likes_and_comments/{card}", $$"""{"name":"name","comment":"comment","udid":"{{udid}}"}""")
                    : kind < 85
                        ? ($"/api/like/{card}", $$"""{"udid":"{{udid}}","deviceModel":"Bench PC","platform":"Linux"}""")
                        : ($"/api/comment/{card}", $$"""{"name":"Guest {{n}}","comment":"Lovely card number {{n}}","udid":"{{udid}}","deviceModel":"Bench PC","platform":"Linux"}""");
                var start = Stopwatch.GetTimestamp();
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await http.PostAsync(baseUrls[n % baseUrls.Count] + path, content);
                await response.Content.ReadAsByteArrayAsync();
                // Taken after the body has been read, so the time covers the whole response.
                latencies[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Only replies with a status other than 200 are counted here; a timeout or a
                // broken connection throws, and WaitAll passes it on to the caller.
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        }).ToArray();
        Task.WaitAll(workers);
        return (clock.Elapsed, latencies.ToList(), failures);
    }

    /// <summary>
    /// Nearest rank in an ascending, non-empty list: for 10 values, 0.5 gives index 4 and 0.99
    /// gives index 9, the largest.
    /// </summary>
    internal static double Percentile(List<double> sorted, double p) =>
        sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
