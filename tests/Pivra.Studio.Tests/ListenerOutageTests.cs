/*
 * Runs two studio hosts on one Postgres database, cuts the connections they listen on, and makes
 * changes through the first host that the second must still pick up. A push sent before the outage
 * proves the path from sender to the stream on the holder. During the outage one push and one new
 * target go through the sender. Once connections are allowed again, the stream must deliver that
 * push and the holder's own catalog must recognise the target.
 */
using System.Text.Json.Nodes;
using Npgsql;
using Pivra.Studio.Data;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

/// <summary>What an instance missed while its listening connection was down reaches it once it listens again.</summary>
public sealed class ListenerOutageTests
{
    private const string App = "6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b";
    private const string Key = "listener-outage-key-000001";

    [Fact]
    public async Task ANotificationAndATargetChangeMadeWhileTheListenerWasDownArriveAfterItReconnects()
    {
        using var dir = new TempDir();
        DemoFolder.Write(dir.Sub("demo"), cards: 1);
        var connection = StudioServer.NewDatabase(DatabaseKind.Postgres)!;
        // Catch-up only on reconnection here: the quiet interval is far longer than the test.
        StudioOptions Options(string name) => new()
        {
            DataDir = dir.Sub(name),
            Database = connection,
            DemoContentDir = dir.Sub("demo"),
            ServerKey = Key,
            ChangeCatchUpInterval = TimeSpan.FromHours(1),
        };
        await using var sender = await StudioHost.StartAsync(Options("a"));
        await using var holder = await StudioHost.StartAsync(Options("b"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };

        // Posts JSON and returns the parsed answer; a non-success status fails the test with the
        // response body in the message. With managed set, the request carries the server key as a
        // bearer token.
        async Task<JsonNode> PostAsync(string url, JsonObject body, bool managed = false)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json") };
            if (managed)
            {
                request.Headers.Authorization = new("Bearer", Key);
            }

            using var response = await http.SendAsync(request);
            Assert.True(response.IsSuccessStatusCode, $"{url}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        }

        // The device registers with one host and streams from the other, so a push sent through
        // the first has to cross between them.
        var token = (string)(await PostAsync(sender.BaseUrl + "/v1/push/register", new JsonObject { ["app_id"] = App, ["device"] = "phone" }))["token"]!;
        await using var stream = await PushEventStream.OpenAsync(http, holder.BaseUrl + "/v1/push/stream?token=" + token);
        var before = await PostAsync(sender.BaseUrl + "/v1/push/send", new JsonObject { ["token"] = token, ["title"] = "before", ["body"] = "b" }, managed: true);
        // Reading this notification also takes it off the stream, so the next one read must be the
        // one sent during the outage.
        Assert.Equal((string)before["id"]!, (string)(await stream.NextNotificationAsync())["id"]!);

        var name = new NpgsqlConnectionStringBuilder(connection).Database!;
        // From another database: a database cannot refuse connections to itself.
        await using var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Database = "postgres" }.ConnectionString);
        await admin.OpenAsync();
        async Task AdminAsync(string sql)
        {
            await using var command = new NpgsqlCommand(sql, admin);
            await command.ExecuteNonQueryAsync();
        }

        JsonNode missed;
        string added;
        try
        {
            // New connections refused, then the listening ones cut: the listeners cannot come back yet,
            // while the connections already pooled still serve requests.
            await AdminAsync($"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS false");
            // For an idle backend pg_stat_activity shows the last statement it ran, so the filter
            // hits connections whose latest statement starts with LISTEN and leaves those that
            // last ran something else.
            await AdminAsync($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}' AND query LIKE 'LISTEN%'");

            missed = await PostAsync(sender.BaseUrl + "/v1/push/send", new JsonObject { ["token"] = token, ["title"] = "while down", ["body"] = "b" }, managed: true);
            using var card = Pivra.Bench.StudioSyntheticCards.Card(9300);
            added = (string)(await PostAsync(sender.BaseUrl + "/v1/targets", new JsonObject
            {
                ["name"] = "added-while-down",
                ["width"] = 0.15,
                ["image"] = Convert.ToBase64String(Pivra.Bench.StudioSyntheticCards.Png(card)),
            }, managed: true))["target_id"]!;
        }
        finally
        {
            // Runs even when a post above fails, so the database is not left refusing connections.
            await AdminAsync($"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS true");
        }

        // Keepalives keep the stream talking, so a notification that never comes needs a deadline of its own.
        Assert.Equal((string)missed["id"]!, (string)(await stream.NextNotificationAsync().WaitAsync(TimeSpan.FromSeconds(60)))["id"]!);
        // Card 9300 again, the picture uploaded during the outage, now seen as a camera view.
        using var view = Pivra.Bench.StudioSyntheticCards.View(Pivra.Bench.StudioSyntheticCards.Card(9300), 2, new(320, 0.1, 8, 0, 1, 0));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The target reaches the holder in the background, so its catalog is polled every 50 ms
        // for up to 30 seconds.
        while (!holder.Catalog.Query(view, 4).Any(m => m.Target.Id == added))
        {
            Assert.True(DateTime.UtcNow < deadline, "the target added while the listener was down was never applied");
            await Task.Delay(50);
        }
    }
}
