using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Pivra.Testing;
using Pivra.Testing.Postgres;

namespace Pivra.Studio.Tests.Fixtures;

/// <summary>
/// Several studio server processes on one PostgreSQL database and one shared files folder, each with a data
/// directory of its own, called directly (no front). Each instance can be killed outright and started again.
/// </summary>
public sealed class StudioInstances : IAsyncDisposable
{
    public const string Key = "instances-shared-key-0123456789";

    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Pivra.Studio.dll");

    private readonly TempDir _dir = new();
    private readonly Process?[] _processes;
    private readonly string[] _urls;

    private StudioInstances(int count, string database)
    {
        Database = database;
        _processes = new Process?[count];
        _urls = new string[count];
    }

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>Connection string of the shared database.</summary>
    public string Database { get; }

    public string FilesDir => _dir.Sub("files");

    public string DemoDir => _dir.Sub("demo");

    public int Count => _processes.Length;

    public static async Task<StudioInstances> StartAsync(int count, int cards = 1)
    {
        var instances = new StudioInstances(count, PostgresServer.Shared.CreateDatabase());
        try
        {
            DemoFolder.Write(instances.DemoDir, cards);
            // Started together, so the start-up lock has real contenders for migrating and seeding.
            await Task.WhenAll(Enumerable.Range(0, count).Select(instances.StartAsync));
        }
        catch
        {
            await instances.DisposeAsync();
            throw;
        }

        return instances;
    }

    public string Url(int instance, string path) => _urls[instance] + path;

    /// <summary>Starts instance <paramref name="i"/> (again, after a kill) and waits until it listens.</summary>
    public async Task StartAsync(int i)
    {
        var start = ChildProcess.Dotnet(Program, _dir.Path, [
            "--urls", "http://127.0.0.1:0",
            "--data-dir", _dir.Sub($"data-{i}"),
            "--database", Database,
            "--files", FilesDir,
            "--server-key", Key,
            "--demo-content", DemoDir,
        ]);
        var process = Process.Start(start)!;
        _processes[i] = process;
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
        if (line is null || !line.StartsWith("Listening on ", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"instance {i} did not start: {line} {await process.StandardError.ReadToEndAsync()}");
        }

        _urls[i] = line["Listening on ".Length..];
        // Nothing more is read from its output: drain it so the child never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Kills instance <paramref name="i"/> at once (SIGKILL): no shutdown, no flushing.</summary>
    public void Kill(int i)
    {
        var process = _processes[i];
        if (process is not null && !process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(30_000);
        }
    }

    public async Task<(int Status, string Body)> PostJsonAsync(int instance, string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(Url(instance, path), content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, JsonNode? Body)> ManagedAsync(int instance, HttpMethod method, string path, JsonNode? body = null)
    {
        using var request = new HttpRequestMessage(method, Url(instance, path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        if (body is not null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }

        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public async ValueTask DisposeAsync()
    {
        for (var i = 0; i < _processes.Length; i++)
        {
            Kill(i);
            _processes[i]?.Dispose();
        }

        Http.Dispose();
        _dir.Dispose();
    }
}
