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
using Pivra.Studio.Publisher;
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
    private readonly List<IDisposable> _followers;
    private int _stopped;

    private StudioHost(WebApplication app, string baseUrl, string serverKey, string dataDir, StudioDatabase database, TargetCatalog catalog, QueryGate queries, TargetChangeFollower follower, List<IDisposable> followers)
    {
        _followers = followers;
        Follower = follower;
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

    /// <summary>What keeps the index in step with changes made through other instances.</summary>
    public TargetChangeFollower Follower { get; }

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

        var database = options.Database is null ? new StudioDatabase(dataDir) : StudioDatabase.OnPostgres(options.Database);
        try
        {
            database.Initialise();
            return await StartAsync(options, dataDir, database, ct);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    private static async Task<StudioHost> StartAsync(StudioOptions options, string dataDir, StudioDatabase database, CancellationToken ct)
    {
        var serverKey = "";
        database.UnderStartupLock(() => serverKey = ServerKeyFile.Resolve(options.ServerKey, dataDir, database));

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
        var pushStore = new PushStore(database);
        var followers = new List<IDisposable>();
        app.Lifetime.ApplicationStopping.Register(pushStreams.Dispose);
        TargetChangeFollower? follower = null;
        try
        {
            var wwwDir = options.FilesDir ?? Path.Combine(dataDir, "www");
            if (options.DemoContentDir is not null)
            {
                // Instances starting together on one database seed it once.
                database.UnderStartupLock(() => DemoSeeder.SeedIfNeeded(options.DemoContentDir, wwwDir, database, catalog, app.Logger));
            }

            // Changes made while the index is built are applied again after it, never lost.
            var builtAfter = catalog.Store.LastChange();
            catalog.LoadIndex(options.Progress);
            follower = new TargetChangeFollower(catalog, builtAfter, app.Logger);
            followers.Add(follower);
            await FollowChangesAsync(options, database, follower, new PushRelay(pushStore, pushStreams, app.Logger), followers, app.Logger, ct);
            // One entry per feature folder.
            app.UseJsonErrorPages();
            app.MapWebServer(wwwDir);
            app.MapStudioApi(new SocialStore(database), TimeProvider.System, options.CommentsPerAnswer);
            app.MapTargets(catalog, new ServerKeyCheck(serverKey));
            app.MapRecognition(catalog, queries);
            app.MapPush(pushStore, pushStreams, new ServerKeyCheck(serverKey), TimeProvider.System);
            app.MapPublisher(new PublisherContext(wwwDir, database, catalog, new ServerKeyCheck(serverKey), options.BundleCheck, TimeProvider.System));
            await app.StartAsync(ct);
        }
        catch
        {
            followers.ForEach(f => f.Dispose());
            catalog.Dispose();
            queries.Dispose();
            pushStreams.Dispose();
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? app.Urls.First();
        return new StudioHost(app, address.TrimEnd('/'), serverKey, dataDir, database, catalog, queries, follower, followers);
    }

    /// <summary>
    /// On a shared database, listens for target changes and push notifications of every instance and catches up
    /// after each quiet interval; on SQLite (one file, perhaps several processes) catches up on a timer.
    /// </summary>
    private static async Task FollowChangesAsync(StudioOptions options, StudioDatabase database, TargetChangeFollower follower, PushRelay relay,
        List<IDisposable> followers, ILogger logger, CancellationToken ct)
    {
        if (database.Postgres is not { } source)
        {
            followers.Add(TimeProvider.System.CreateTimer(_ => follower.Kick(), null, options.ChangeCatchUpInterval, options.ChangeCatchUpInterval));
            return;
        }

        var listener = new PostgresListener(source, [PostgresDialect.TargetChannel, PostgresDialect.PushChannel], options.ChangeCatchUpInterval, logger);
        followers.Add(listener);
        listener.Notified += (channel, payload) =>
        {
            if (channel == PostgresDialect.PushChannel)
            {
                relay.Relay(payload);
            }
            else
            {
                follower.Kick();
            }
        };
        listener.Connected += () =>
        {
            follower.Kick();
            relay.Resend();
        };
        listener.Quiet += follower.Kick;
        await listener.StartAsync(ct);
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
        // The followers stop before the index and the database they write to and read from.
        for (var i = _followers.Count - 1; i >= 0; i--)
        {
            _followers[i].Dispose();
        }

        await _app.DisposeAsync();
        Catalog.Dispose();
        Queries.Dispose();
        Database.Dispose();
    }
}
