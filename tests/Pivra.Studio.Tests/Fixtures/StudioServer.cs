/*
 * Runs a StudioHost inside the test process and gives tests the HTTP helpers to talk to it.
 * StartAsync picks the database, prepares the demo folder and hands over to RestartAsync, which is
 * also what a test calls to stop the host and start it over the same state. The temporary
 * directory and the database outlive each host; DisposeAsync removes the directory at the end.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Pivra.Testing.Postgres;

namespace Pivra.Studio.Tests.Fixtures;

/// <summary>A real studio server on 127.0.0.1 over a fresh data directory seeded with <see cref="DemoFolder"/>.</summary>
public sealed class StudioServer : IAsyncDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// Chosen once in StartAsync and passed to every start, so a restart finds the same PostgreSQL
    /// database.
    /// </summary>
    private string? _database;

    private StudioServer()
    {
    }

    /// <summary>A fresh database of <paramref name="kind"/>: a connection string on PostgreSQL, null for SQLite in the data directory.</summary>
    public static string? NewDatabase(DatabaseKind kind) => kind == DatabaseKind.Postgres ? PostgresServer.Shared.CreateDatabase() : null;

    /// <summary>
    /// Null until the first RestartAsync has finished, and replaced by each later one; a reference
    /// kept across a restart points at a disposed host.
    /// </summary>
    public StudioHost Host { get; private set; } = null!;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };

    public string DataDir => _dir.Sub("data");

    public string DemoDir { get; private set; } = "";

    /// <summary>Changes the options of every start of this server (the query bounds, for instance).</summary>
    public Action<StudioOptions>? Configure { get; set; }

    internal Data.StudioDatabase Database => Host.Database;

    /// <summary>
    /// A given demoDir is used as it stands: nothing is written to it, and the cards argument then
    /// has no effect.
    /// </summary>
    public static async Task<StudioServer> StartAsync(int cards = 3, string? serverKey = null, string? demoDir = null, Action<StudioOptions>? configure = null,
        DatabaseKind database = DatabaseKind.Sqlite)
    {
        var server = new StudioServer { Configure = configure, _database = NewDatabase(database) };
        server.DemoDir = demoDir ?? server._dir.Sub("demo");
        if (demoDir is null)
        {
            DemoFolder.Write(server.DemoDir, cards);
        }

        await server.RestartAsync(serverKey);
        return server;
    }

    /// <summary>Stops the server (if running) and starts it again over the same data directory.</summary>
    public async Task RestartAsync(string? serverKey = null)
    {
        if (Host is not null)
        {
            // The old host must let go of the data directory before the new one opens it.
            await Host.DisposeAsync();
        }

        var options = new StudioOptions { DataDir = DataDir, DemoContentDir = DemoDir, ServerKey = serverKey, Database = _database };
        // Runs after the defaults are filled in, so it can override each of them, and runs again
        // on the fresh options of each restart.
        Configure?.Invoke(options);
        Host = await StudioHost.StartAsync(options);
    }

    /// <summary>
    /// The path must begin with a slash. The address is that of the current host, so build it after
    /// a restart, not before.
    /// </summary>
    public string Url(string path) => Host.BaseUrl + path;

    public async Task<(int Status, string Body)> PostJsonAsync(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(Url(path), content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Builds a request with the host's key unless another is given, which lets a test send a wrong
    /// one. Pass the result to SendAsync, which disposes it; a second call needs a new request.
    /// </summary>
    public HttpRequestMessage Managed(HttpMethod method, string path, JsonNode? body = null, string? key = null)
    {
        var request = new HttpRequestMessage(method, Url(path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key ?? Host.ServerKey);
        if (body is not null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }

        return request;
    }

    public async Task<(int Status, JsonNode? Body)> SendAsync(HttpRequestMessage request)
    {
        using (request)
        {
            using var response = await Http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // An empty body becomes null because JsonNode.Parse throws on empty text; a body that
            // is not JSON still throws.
            return ((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (Host is not null)
        {
            // Stopped before the directory is removed, since the host keeps its data there.
            await Host.DisposeAsync();
        }

        _dir.Dispose();
    }
}
