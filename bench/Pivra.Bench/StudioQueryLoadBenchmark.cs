/*
 * Measures how a studio server answers when many large queries arrive together. Run starts the
 * server as a child process, draws one JPEG and posts it once by itself, so that the first memory
 * reading already follows a query. It then sends rounds of parallel posts through Query, which
 * share one HttpClient, and tallies statuses and latencies on the calling thread once a round is
 * complete. Memory reads the child's figures from /proc, so the child must still be alive at both
 * readings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Pivra.Bench;

/// <summary>
/// Recognition under load: a studio server in a child process on 127.0.0.1 gets many concurrent large
/// camera pictures at once; prints the answers by status, the latency and the server's resident memory
/// before and at its peak (VmHWM), so the effect of the query bound shows in one run.
/// </summary>
public sealed class StudioQueryLoadBenchmark : IBenchmark
{
    public string Name => "studio-query-load";

    public string Description => "Concurrent 4096x3072 queries: answers, latency, server memory [--concurrency N] [--rounds N] [--max-queries N]";

    public int Run(string[] args)
    {
        var concurrency = 32;
        var rounds = 3;
        string? maxQueries = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--concurrency": concurrency = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--max-queries": maxQueries = args[++i]; break;
            }
        }

        // Without --max-queries no option is passed on and the server applies its own bound; a
        // given value is handed over as text, not parsed here.
        using var server = StudioChild.Start(Path.Combine(AppContext.BaseDirectory, "Pivra.Studio.dll"), maxQueries is null ? [] : ["--max-queries", maxQueries]);
        if (server is null)
        {
            return 1;
        }

        var url = server.BaseUrl + "/v1/query";
        using var card = StudioSyntheticCards.Card(4200);
        using var view = StudioSyntheticCards.View(card, 3, new(2048, 0.1, 10, 0, 1, 0), 4096, 3072);
        var picture = StudioSyntheticCards.Jpeg(view, 60);
        // One connection is allowed for each parallel query, so no post waits in the client for
        // another to finish and counts that wait as latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { Timeout = TimeSpan.FromMinutes(5) };
        Query(http, url, picture);
        var before = Memory(server.Process.Id, "VmRSS:");

        var statuses = new Dictionary<HttpStatusCode, int>();
        var latencies = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // The round is awaited as a whole, so the next one starts with no query still open,
            // and the tallies below need no lock.
            var answers = Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(() => Query(http, url, picture)))).GetAwaiter().GetResult();
            foreach (var (status, ms) in answers)
            {
                statuses[status] = statuses.GetValueOrDefault(status) + 1;
                latencies.Add(ms);
            }
        }

        latencies.Sort();
        Console.WriteLine($"{rounds} rounds of {concurrency} concurrent {picture.Length / 1024} KB 4096x3072 JPEG queries, server bound {maxQueries ?? "default (cores)"}");
        Console.WriteLine("answers " + string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(int)s.Key}: {s.Value}")));
        // Element Count / 2 of the sorted list: 3 rounds of 32 give 96 latencies, and index 48 is
        // printed.
        Console.WriteLine($"latency p50 {latencies[latencies.Count / 2]:F0} ms, max {latencies[^1]:F0} ms");
        BenchTable.Add(new BenchFigure(Name, "answers other than 200 or 503", statuses.Where(s => s.Key is not (HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable)).Sum(s => s.Value), "", $"{rounds} x {concurrency} 4096x3072 queries", GoalKind.AtMost, 0));
        BenchTable.Add(new BenchFigure(Name, "query latency (p50)", latencies[latencies.Count / 2], "ms", $"max {latencies[^1]:F0} ms", GoalKind.None, 0));
        // The field is in kB: a line "VmHWM: 2097152 kB" yields 2097152, printed as 2048 MB. VmHWM
        // is the highest resident size so far, so one reading after the rounds is enough.
        Console.WriteLine($"server memory: {before / 1024} MB resident after one query, {Memory(server.Process.Id, "VmHWM:") / 1024} MB at its peak");
        // A 503 passes, as a server with a bound may turn queries away under load; any other
        // status than 200 makes the exit code 1.
        return statuses.Keys.All(s => s is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable) ? 0 : 1;
    }

    private static (HttpStatusCode Status, double Milliseconds) Query(HttpClient http, string url, byte[] picture)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(picture);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(part, "image", "frame.jpg");
        // Started after the form is built, so the time covers the upload, the wait and the whole
        // answer, but not the preparation of the request.
        var clock = Stopwatch.StartNew();
        using var response = http.PostAsync(url, form).GetAwaiter().GetResult();
        response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        return (response.StatusCode, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>A kB figure of /proc/PID/status.</summary>
    private static long Memory(int pid, string field) =>
        long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith(field, StringComparison.Ordinal))[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
}
