/*
 * Measures how request throughput grows as studio servers are added over one shared database. Run
 * reads the options, checks for PostgreSQL, assigns processors and starts the database, then hands
 * over to Measure. Measure takes a baseline from a single server on SQLite, starts three servers
 * on the same database, file directory and key, and loads the first one, two or three of them in
 * turn. RecognitionDelays then uploads cards to one server and polls another until they are found.
 * Results go to the console and BenchTable; the finally blocks stop the servers, undo the pinning
 * and delete the files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Pivra.Testing.Postgres;

namespace Pivra.Bench;

/// <summary>
/// Studio API throughput with one, two and three server processes on one PostgreSQL (fsync on unless --no-fsync), the
/// load spread evenly over them from this process with a bounded number of requests in flight; beside each
/// run, the cores the database and the instances used, which says which of them is the limit. Then how long a
/// target added through one instance takes to be recognised by another.
/// </summary>
/// <remarks>
/// One process of the server uses every core it is given, so on one shared machine more processes only
/// split the same cores. Each instance therefore gets processors of its own, as if on a machine of its own
/// (--instance-cores, 2 by default), the load generator two, and the database the rest; --shared lets all
/// of them roam over every core.
/// </remarks>
public sealed class StudioInstancesBenchmark : IBenchmark
{
    /// <summary>
    /// Given to each instance as its server key and sent as the bearer token of the uploads, so the
    /// two uses must stay equal.
    /// </summary>
    private const string Key = "bench-instances-key-0123456789";
    private const int Rounds = 2;

    public string Name => "studio-instances";

    public string Description => "Studio API req/s and p99 with 1, 2, 3 instances on one PostgreSQL; cross-instance recognition delay [--requests N] [--concurrency N] [--no-fsync] [--instance-cores N] [--shared]";

    public int Run(string[] args)
    {
        var requests = 20_000;
        var concurrency = 64;
        // The server is expected beside the benchmark's own binaries unless --studio names another
        // path.
        var program = Path.Combine(AppContext.BaseDirectory, "Pivra.Studio.dll");
        var durable = true;
        var instanceCores = 2;
        var shared = false;
        // An option with a value takes the next argument by advancing i, so leaving out a final
        // value throws. Unknown arguments are ignored.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--no-fsync": durable = false; break;
                case "--instance-cores": instanceCores = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--shared": shared = true; break;
                case "--requests": requests = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--concurrency": concurrency = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--studio": program = args[++i]; break;
            }
        }

        if (PostgresServer.FindBin() is null)
        {
            Console.Error.WriteLine("studio-instances: PostgreSQL is not installed (scripts/setup.sh installs it)");
            return 1;
        }

        // Null means no pinning at all, either because --shared asked for it or because the cores
        // do not suffice; only the second case is reported.
        var layout = shared ? null : CoreLayout.For(Environment.ProcessorCount, instanceCores);
        if (!shared && layout is null)
        {
            Console.WriteLine($"studio-instances: {Environment.ProcessorCount} cores are too few for three instances of {instanceCores}; all processes share them");
        }

        using var postgres = PostgresServer.Start(durable);
        var files = Path.Combine(Path.GetTempPath(), "pivra-bench-files-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This process is the load generator, so it pins itself. The servers get their lists
            // through StudioChild.Start.
            if (layout is not null)
            {
                postgres.Pin(layout.Database);
                ProcStat.Pin(Environment.ProcessId, layout.Generator);
            }

            return Measure(postgres, durable, program, files, requests, concurrency, layout);
        }
        finally
        {
            if (layout is not null)
            {
                // The process lives on after Run, so it gets all cores back: 0-7 on a machine with
                // eight.
                ProcStat.Pin(Environment.ProcessId, $"0-{Environment.ProcessorCount - 1}");
            }

            Directory.Delete(files, recursive: true);
        }
    }

    /// <summary>Processor lists for taskset: the database's, each instance's, the load generator's.</summary>
    private sealed record CoreLayout(string Database, int DatabaseCores, int PerInstance, string[] Instances, string Generator)
    {
        private const int GeneratorCores = 2;

        /// <summary>
        /// Lays out the cores as database, three instances, generator. With 12 cores and 2 per
        /// instance the database gets 0-3, the instances 4-5, 6-7 and 8-9, and the generator 10-11.
        /// Returns null when fewer than 2 are left for the database, so 2 per instance needs at
        /// least 10 cores.
        /// </summary>
        public static CoreLayout? For(int cores, int perInstance)
        {
            var database = cores - GeneratorCores - 3 * perInstance;
            if (perInstance < 1 || database < 2)
            {
                return null;
            }

            static string Range(int first, int count) => count == 1 ? $"{first}" : $"{first}-{first + count - 1}";
            var instances = Enumerable.Range(0, 3).Select(i => Range(database + i * perInstance, perInstance)).ToArray();
            return new CoreLayout(Range(0, database), database, perInstance, instances, Range(cores - GeneratorCores, GeneratorCores));
        }

        public override string ToString() =>
            $"database on cores {Database}, instances on {string.Join(" / ", Instances)}, load generator on {Generator}";
    }

    /// <summary>
    /// Returns 1 when a server does not start or any measured request fails, otherwise 0. A missed
    /// goal does not change the result.
    /// </summary>
    private static int Measure(PostgresServer postgres, bool durable, string program, string files, int requests, int concurrency, CoreLayout? layout)
    {
        // Comes first because Run deletes this directory in its finally, and Directory.Delete
        // throws when it does not exist.
        Directory.CreateDirectory(files);
        var database = postgres.CreateDatabase();
        // Holds the servers started so far, so the finally can stop them even when a later one
        // fails to start.
        var servers = new List<StudioChild>();
        try
        {
            // Allows a connection for each request in flight even when one server takes the whole
            // load; with fewer, waiting for a connection would count as latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { Timeout = TimeSpan.FromSeconds(30) };
            var failuresTotal = 0;
            Console.WriteLine($"studio-instances: {requests} requests a run, {concurrency} in flight, PostgreSQL with fsync {(durable ? "on" : "off")} [{BenchTable.Machine}]");
            Console.WriteLine($"  {(layout is null ? "every process on every core" : layout.ToString())}");
            double embedded;
            // Runs without the database arguments and is disposed at the end of the block, before
            // the first shared instance starts on the same cores.
            using (var sqlite = StudioChild.Start(program, layout?.Instances[0]))
            {
                if (sqlite is null)
                {
                    return 1;
                }

                // Warm-up, with its result dropped, so failures here are not counted.
                StudioApiBenchmark.Load(http, [sqlite.BaseUrl], Math.Min(2000, requests), concurrency);
                var (elapsed, latencies, failures) = StudioApiBenchmark.Load(http, [sqlite.BaseUrl], requests, concurrency);
                // Percentile is given a sorted list here and below.
                latencies.Sort();
                failuresTotal += failures;
                embedded = requests / elapsed.TotalSeconds;
                Console.WriteLine($"  1 instance on SQLite: {embedded:F0} req/s, p99 {StudioApiBenchmark.Percentile(latencies, 0.99):F2} ms, failures {failures}");
            }

            for (var count = 1; count <= 3; count++)
            {
                // The same database, files and key for each instance is what lets a target
                // uploaded to one be found through another.
                var started = StudioChild.Start(program, layout?.Instances[count - 1], "--database", database, "--files", files, "--server-key", Key);
                if (started is null)
                {
                    return 1;
                }

                servers.Add(started);
                // Each new process warms up (its code reaches the optimised tier) before anything is measured.
                StudioApiBenchmark.Load(http, [started.BaseUrl], Math.Min(5000, requests), concurrency);
            }

            // The machine is shared: the counts take turns, and each keeps its best round.
            var best = new (double Rate, double P50, double P99, double DbCores, double ServerCores)[4];
            for (var round = 0; round < Rounds; round++)
            {
                // Taking 1, 2 and 3 in turn within a round spreads a slow spell of the machine
                // over the counts instead of letting it hit just one.
                for (var count = 1; count <= 3; count++)
                {
                    // The instances not taken keep running but get no load, and their processor
                    // time is left out.
                    var active = servers.Take(count).ToList();
                    var urls = active.Select(s => s.BaseUrl).ToList();
                    // Processor time is read just before and after the load; the difference over
                    // the elapsed time is the average number of busy cores. 15 CPU seconds in 5
                    // seconds make 3 cores.
                    var dbBefore = postgres.CpuSeconds();
                    var serversBefore = active.Sum(s => CpuSeconds(s.Process));
                    var clientBefore = Process.GetCurrentProcess().TotalProcessorTime;
                    var (elapsed, latencies, failures) = StudioApiBenchmark.Load(http, urls, requests, concurrency);
                    var dbCores = (postgres.CpuSeconds() - dbBefore) / elapsed.TotalSeconds;
                    var serverCores = (active.Sum(s => CpuSeconds(s.Process)) - serversBefore) / elapsed.TotalSeconds;
                    var clientCores = (Process.GetCurrentProcess().TotalProcessorTime - clientBefore).TotalSeconds / elapsed.TotalSeconds;
                    latencies.Sort();
                    failuresTotal += failures;
                    var rate = requests / elapsed.TotalSeconds;
                    var p50 = StudioApiBenchmark.Percentile(latencies, 0.5);
                    var p99 = StudioApiBenchmark.Percentile(latencies, 0.99);
                    Console.WriteLine($"  round {round + 1}, {count} instance(s): {rate:F0} req/s, p50 {p50:F2} ms, p99 {p99:F2} ms, " +
                        $"failures {failures}; database {dbCores:F2} cores, instances {serverCores:F2} cores, load generator {clientCores:F2} cores [{BenchTable.Machine}]");
                    // The whole tuple comes from the round with the highest rate, so the p99
                    // reported is that round's and not the lowest seen. The count is the index,
                    // which leaves slot 0 unused.
                    if (rate > best[count].Rate)
                    {
                        best[count] = (rate, p50, p99, dbCores, serverCores);
                    }
                }
            }

            for (var count = 1; count <= 3; count++)
            {
                var (rate, _, p99, dbCores, serverCores) = best[count];
                BenchTable.Add(new BenchFigure("studio-instances", $"requests/s, {count} instance(s)", rate, "req/s", $"1 instance on SQLite {embedded:F0} req/s", GoalKind.None, 0));
                BenchTable.Add(new BenchFigure("studio-instances", $"p99, {count} instance(s)", p99, "ms", "-", GoalKind.AtMost, 100));
                BenchTable.Add(new BenchFigure("studio-instances", $"database cores busy, {count} instance(s)", dbCores, "cores",
                    layout is null ? $"instances {serverCores:F2} cores" : $"of {layout.DatabaseCores} it has; instances {serverCores:F2} of {count * layout.PerInstance}", GoalKind.None, 0));
                // One instance against itself would be 1 by definition. The goals come to 1.5 for
                // two instances and 2.0 for three.
                if (count > 1)
                {
                    // Growth with instances until the database is the limit: at least half of each added instance's share.
                    BenchTable.Add(new BenchFigure("studio-instances", $"throughput {count} instances / 1", rate / best[1].Rate, "x",
                        "1 instance, same run", GoalKind.AtLeast, 1 + 0.5 * (count - 1)));
                }
            }

            var delays = RecognitionDelays(http, servers[0].BaseUrl, servers[1].BaseUrl, 5);
            delays.Sort();
            Console.WriteLine($"  target added on one instance, recognised by another after: {string.Join(", ", delays.Select(d => d.ToString("F0", CultureInfo.InvariantCulture)))} ms");
            // With five sorted delays, index 5 / 2 = 2 is the median.
            BenchTable.Add(new BenchFigure("studio-instances", "target added on A recognised on B, median", delays[delays.Count / 2], "ms",
                "catch-up interval 5000 ms", GoalKind.AtMost, 1000));
            return failuresTotal == 0 ? 0 : 1;
        }
        finally
        {
            servers.ForEach(s => s.Dispose());
        }
    }

    /// <summary>Milliseconds from the answer of an upload to instance A until instance B first recognises the card.</summary>
    private static List<double> RecognitionDelays(HttpClient http, string a, string b, int rounds)
    {
        var delays = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // A seed of its own for each round, so a card uploaded earlier is not the one being
            // looked for.
            using var card = StudioSyntheticCards.Card(7700 + round);
            using var view = StudioSyntheticCards.View(card, round, new(320, 0.1, 8, 0, 1, 0));
            var jpeg = StudioSyntheticCards.Jpeg(view);
            var upload = new JsonObject { ["name"] = $"bench-added-{round}-{Guid.NewGuid():N}", ["width"] = 0.15, ["image"] = Convert.ToBase64String(StudioSyntheticCards.Png(card)) };
            using var request = new HttpRequestMessage(HttpMethod.Post, a + "/v1/targets") { Content = new StringContent(upload.ToJsonString(), Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
            using var created = http.Send(request);
            var id = (string)JsonNode.Parse(created.Content.ReadAsStringAsync().GetAwaiter().GetResult())!["target_id"]!;
            // Started once the upload's answer has been read, so the upload itself is not part of
            // the delay.
            var clock = Stopwatch.StartNew();
            // Polls without a pause, each try being a full query. The delay therefore includes the
            // query that succeeds and is only as fine as one round trip.
            while (!Recognised(http, b, jpeg).Contains(id))
            {
                // Gives up after 30 seconds, but the time is still added to the list, so a target
                // that was not found shows as a delay above 30000 ms.
                if (clock.Elapsed > TimeSpan.FromSeconds(30))
                {
                    break;
                }
            }

            delays.Add(clock.Elapsed.TotalMilliseconds);
        }

        return delays;
    }

    /// <summary>
    /// Sends the picture as a form upload and returns the target ids in the answer. An answer
    /// without results gives an empty list, which the polling loop takes as not yet recognised.
    /// </summary>
    private static List<string> Recognised(HttpClient http, string server, byte[] jpeg)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(jpeg);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(part, "image", "frame.jpg");
        using var response = http.PostAsync(server + "/v1/query", form).GetAwaiter().GetResult();
        var answer = JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return answer?["results"]?.AsArray().Select(r => (string)r!["target_id"]!).ToList() ?? [];
    }

    /// <summary>
    /// Counting the one process is enough under pinning too: taskset replaces itself with dotnet,
    /// so the id still belongs to the server.
    /// </summary>
    private static double CpuSeconds(Process process) => ProcStat.CpuSeconds(process.Id, children: false);
}
