/*
 * Starts a push server as a child process and measures it over HTTP in two phases that share one
 * HttpClient. The first sends notifications one at a time to a single device and times each until
 * its id shows on that device's event stream. The second registers many devices, opens a stream
 * for each, compares the server's resident memory before and after, then sends once to the whole
 * app and counts the streams that got it. The figures go to the console and BenchTable. Memory,
 * load and limits are read from /proc, so it needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Pivra.Bench;

/// <summary>
/// The push service in a child process on 127.0.0.1: latency from a send to its arrival on a device's
/// event stream, then how many idle streams one server holds and what each costs in resident memory.
/// </summary>
public sealed class PushBenchmark : IBenchmark
{
    /// <summary>
    /// Each device registers under this app id and the send to all names it, which is how that one
    /// send finds the held streams.
    /// </summary>
    private const string App = "6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b";
    /// <summary>
    /// Passed to the child on its command line and sent back as the bearer token of each send, so
    /// both ends must use the same value.
    /// </summary>
    private const string Key = "push-bench-server-key";

    public string Name => "push";

    public string[] QuickArgs => ["--sends", "200", "--connections", "2000"];

    public string Description => "Push send-to-receipt latency and idle streams held per server [--sends N] [--connections N]";

    public int Run(string[] args)
    {
        var sends = 500;
        var connections = 10_000;
        var program = Path.Combine(AppContext.BaseDirectory, "Pivra.Studio.dll");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sends": sends = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--studio": program = args[++i]; break;
            }
        }

        // The child lives until Run returns; null means it did not start, and there is nothing to
        // measure.
        using var server = StudioChild.Start(program, "--server-key", Key);
        if (server is null)
        {
            return 1;
        }

        // An open stream occupies its connection for as long as it is held, so a cap on
        // connections would leave later streams waiting for a free one. The client has no timeout
        // of its own; the hold phase sets its limits with cancellation tokens instead.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        Console.WriteLine($"open-file limit of this process: {OpenFileLimit()}");
        var latencyOk = LatencyAsync(http, server.BaseUrl, sends).GetAwaiter().GetResult();
        // Runs even when the latency phase failed, because both results are taken before they are
        // combined into the exit code.
        var holdOk = HoldAsync(http, server, connections).GetAwaiter().GetResult();
        return latencyOk && holdOk ? 0 : 1;
    }

    private static async Task<bool> LatencyAsync(HttpClient http, string baseUrl, int sends)
    {
        var token = await RegisterAsync(http, baseUrl, "latency-device");
        // The body of an event stream does not end by itself, so the call must return once the
        // headers are in; buffering the whole response would wait for an end that does not come.
        using var response = await http.GetAsync($"{baseUrl}/v1/push/stream?token={token}", HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        var latencies = new List<double>(sends);
        for (var n = 0; n < sends; n++)
        {
            // The clock covers the send, its reply and the read of the id from the stream. Only
            // one notification is outstanding at a time, so the next id on the stream must be the
            // one just sent; any other counts as a failure.
            var start = Stopwatch.GetTimestamp();
            var id = await SendAsync(http, baseUrl, new JsonObject { ["token"] = token, ["title"] = $"Bench {n}", ["body"] = "latency" });
            if (id is null || await NextIdAsync(reader) != id)
            {
                Console.WriteLine($"push latency: notification {n} was refused or did not arrive");
                return false;
            }

            // Taken before the acknowledgement is posted, which keeps that request out of the
            // figure.
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            using var ack = new StringContent(new JsonObject { ["token"] = token, ["id"] = id }.ToJsonString(), Encoding.UTF8, "application/json");
            using var acked = await http.PostAsync(baseUrl + "/v1/push/ack", ack);
        }

        Console.WriteLine($"push latency send to stream receipt over {sends} sends: median {BenchSupport.Percentile(latencies, 0.5):F2} ms, p99 {BenchSupport.Percentile(latencies, 0.99):F2} ms, max {latencies.Max():F2} ms {Machine()}");
        BenchTable.Add(new BenchFigure("push", "send to stream receipt (p99)", BenchSupport.Percentile(latencies, 0.99), "ms", $"median {BenchSupport.Percentile(latencies, 0.5):F2} ms over {sends} sends", GoalKind.None, 0));
        return true;
    }

    private static async Task<bool> HoldAsync(HttpClient http, StudioChild server, int connections)
    {
        var baseUrl = server.BaseUrl;
        var tokens = new string[connections];
        // Each iteration writes only its own slot, so the array needs no lock.
        await Parallel.ForAsync(0, connections, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            tokens[i] = await RegisterAsync(http, baseUrl, $"idle-{i}"));
        GC.Collect();
        // Read after the registrations, so what the server keeps for a registered device is in the
        // baseline and not in the cost of a stream.
        var before = ResidentBytes(server.Process.Id);

        // A slot stays null when its stream was not opened; the read and the clean-up below skip
        // those.
        var streams = new (HttpResponseMessage Response, StreamReader Reader)?[connections];
        var opened = 0;
        var clock = Stopwatch.StartNew();
        // One limit of 120 s for opening all the streams together, not for each of them.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await Parallel.ForAsync(0, connections, new ParallelOptions { MaxDegreeOfParallelism = 128, CancellationToken = deadline.Token }, async (i, ct) =>
            {
                var response = await http.GetAsync($"{baseUrl}/v1/push/stream?token={tokens[i]}", HttpCompletionOption.ResponseHeadersRead, ct);
                streams[i] = (response, new StreamReader(await response.Content.ReadAsStreamAsync(ct)));
                Interlocked.Increment(ref opened);
            });
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException)
        {
            // Hitting a limit here, such as that on open files, does not end the run: the streams
            // already opened are still measured, and the shortfall makes the method return false.
            Console.WriteLine($"push hold: opening stopped after {opened} streams: {e.GetType().Name}: {e.Message}");
        }

        var openTime = clock.Elapsed;
        var after = ResidentBytes(server.Process.Id);
        Console.WriteLine($"push hold: {opened} of {connections} idle streams open in {openTime.TotalSeconds:F1} s {Machine()}");
        if (opened > 0)
        {
            // Growth divided by streams: 200 MiB more for 10,000 streams prints as 20.5 KiB per
            // stream.
            Console.WriteLine($"push hold: server resident memory {before / 1048576.0:F0} MiB before, {after / 1048576.0:F0} MiB with the streams, {(after - before) / (double)opened / 1024:F1} KiB per stream {Machine()}");
        }

        // Every stream held is still live: one send to the whole app reaches each of them.
        clock.Restart();
        var id = await SendAsync(http, baseUrl, new JsonObject { ["app_id"] = App, ["title"] = "To all", ["body"] = "hold" });
        var received = 0;
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // At most 512 streams are read at once. A notification that reaches a stream before its
        // turn waits in the connection's buffers, so the limit delays the count but loses nothing.
        await Parallel.ForEachAsync(streams.Where(s => s is not null), new ParallelOptions { MaxDegreeOfParallelism = 512 }, async (stream, _) =>
        {
            try
            {
                // The token is shared, so all the reads together have 120 s. A stream that times
                // out or breaks is left out of the count and does not stop the others.
                if (await NextIdAsync(stream!.Value.Reader).WaitAsync(wait.Token) == id)
                {
                    Interlocked.Increment(ref received);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
            {
            }
        });
        Console.WriteLine($"push hold: one send to all reached {received} of {opened} streams in {clock.Elapsed.TotalSeconds:F1} s {Machine()}");
        // The goal is the number asked for, so a partial hold shows as missed; with no stream open
        // the cost is given as 0 to avoid dividing by zero.
        BenchTable.Add(new BenchFigure("push", "idle streams held", opened, "", $"{connections} opened, {(opened > 0 ? (after - before) / (double)opened / 1024 : 0):F1} KiB each", GoalKind.AtLeast, connections));
        BenchTable.Add(new BenchFigure("push", "streams reached by one send to all", received, "", $"{opened} open, {clock.Elapsed.TotalSeconds:F1} s", GoalKind.AtLeast, opened));
        foreach (var stream in streams)
        {
            stream?.Reader.Dispose();
            stream?.Response.Dispose();
        }

        // With 2000 asked for, 1999 opened and 1999 reached is still a failure.
        return opened == connections && received == opened;
    }

    private static async Task<string> RegisterAsync(HttpClient http, string baseUrl, string device)
    {
        using var content = new StringContent(new JsonObject { ["app_id"] = App, ["device"] = device }.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(baseUrl + "/v1/push/register", content);
        // A refused registration throws, and neither phase catches it, so it ends the whole run.
        response.EnsureSuccessStatusCode();
        return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["token"]!;
    }

    private static async Task<string?> SendAsync(HttpClient http, string baseUrl, JsonObject body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/v1/push/send")
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        using var response = await http.SendAsync(request);
        // Only status 202 counts as accepted; any other gives null instead of an exception.
        return (int)response.StatusCode == 202 ? (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["id"] : null;
    }

    /// <summary>The id of the next notification on a stream, past keepalives; null when the stream ends.</summary>
    private static async Task<string?> NextIdAsync(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            // A line "id: 42" gives "42". The rest of that event stays unread, and the next call
            // on the same reader passes over it.
            if (line.StartsWith("id: ", StringComparison.Ordinal))
            {
                return line["id: ".Length..];
            }
        }

        return null;
    }

    private static long ResidentBytes(int pid)
    {
        // The kernel gives this figure in kB, so 20480 becomes 20,971,520 bytes. A status without
        // the line gives 0.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    private static string OpenFileLimit() =>
        File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal)) is { } line
            ? string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3..5]) + " (soft, hard)"
            : "unknown";

    /// <summary>
    /// Reads the load averages over 1, 5 and 15 minutes at each call, so every printed line carries
    /// the load of its own moment.
    /// </summary>
    private static string Machine() =>
        $"[cores {Environment.ProcessorCount}, load {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}]";
}
