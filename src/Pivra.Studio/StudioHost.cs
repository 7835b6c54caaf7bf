using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pivra.Studio.Data;
using Pivra.Studio.Http;
using Pivra.Studio.Push;
using Pivra.Studio.Recognition;
using Pivra.Studio.Seeding;
using Pivra.Studio.Social;
using Pivra.Studio.Targets;
using Pivra.Studio.WebHosting;

namespace Pivra.Studio;

/// <summary>
/// The publisher's servers in one process: web server, studio API and cloud recognition.
/// Started by the program or in-process by the app and by tests.
/// </summary>
public sealed class StudioHost : IAsyncDisposable
{
    /// <summary>Largest request body Kestrel accepts at all; each endpoint applies its own smaller bound.</summary>
    public const long MaxRequestBodyBytes = 8 * 1024 * 1024;

    private readonly WebApplication _app;
    private int _stopped;

    private StudioHost(WebApplication app, string baseUrl, string serverKey, string dataDir, StudioDatabase database, TargetCatalog catalog, QueryGate queries)
    {
        Catalog = catalog;
        Queries = queries;
        _app = app;
        BaseUrl = baseUrl;
        ServerKey = serverKey;
        DataDir = dataDir;
        Database = database;
    }

    /// <summary>Scheme, host and port the server listens on, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The key that authorises target management.</summary>
    public string ServerKey { get; }

    public string DataDir { get; }

    internal StudioDatabase Database { get; }

    /// <summary>The recognition targets and their index, for in-process callers that skip HTTP.</summary>
    public TargetCatalog Catalog { get; }

    /// <summary>The bound on recognition queries at work, with its gauges.</summary>
    public QueryGate Queries { get; }

    public static async Task<StudioHost> StartAsync(StudioOptions options, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(options.DataDir);
        // A wrong demo folder is refused before anything is created or marked.
        if (options.DemoContentDir is not null && DemoSeeder.Problem(options.DemoContentDir) is { } demoProblem)
        {
            throw new DemoContentException(demoProblem);
        }

        var dataDir = Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(dataDir);

        var database = new StudioDatabase(dataDir);
        database.Initialise();
        var serverKey = string.IsNullOrEmpty(options.ServerKey) ? ServerKeyFile.LoadOrCreate(dataDir) : options.ServerKey;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = dataDir });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxRequestBodyBytes);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSingleton(TimeProvider.System);
        // Answers escape as they always have ("<", "&", quotes and non-ASCII as \uXXXX), not the relaxed web default.
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.Encoder = JavaScriptEncoder.Default);
        if (!options.HandleProcessSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        var app = builder.Build();
        var catalog = new TargetCatalog(new TargetStore(database), TimeProvider.System);
        var queries = new QueryGate(options.MaxConcurrentQueries, options.MaxWaitingQueries, options.MaxQueryWait);
        var pushStreams = new PushStreams(TimeProvider.System, options.PushKeepAliveInterval);
        app.Lifetime.ApplicationStopping.Register(pushStreams.Dispose);
        try
        {
            var wwwDir = Path.Combine(dataDir, "www");
            if (options.DemoContentDir is not null)
            {
                DemoSeeder.SeedIfNeeded(options.DemoContentDir, wwwDir, database, catalog, app.Logger);
            }

            catalog.LoadIndex(options.Progress);
            // One entry per feature folder.
            app.UseJsonErrorPages();
            app.MapWebServer(wwwDir);
            app.MapStudioApi(new SocialStore(database), TimeProvider.System, options.CommentsPerAnswer);
            app.MapTargets(catalog, new ServerKeyCheck(serverKey));
            app.MapRecognition(catalog, queries);
            app.MapPush(new PushStore(database), pushStreams, new ServerKeyCheck(serverKey), TimeProvider.System);
            await app.StartAsync(ct);
        }
        catch
        {
            catalog.Dispose();
            queries.Dispose();
            pushStreams.Dispose();
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? app.Urls.First();
        return new StudioHost(app, address.TrimEnd('/'), serverKey, dataDir, database, catalog, queries);
    }

    /// <summary>Completes when the server is asked to stop (by a process signal when it handles them).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync(ct);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        Catalog.Dispose();
        Queries.Dispose();
    }
}
