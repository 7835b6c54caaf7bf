using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Assembles the app: the world with its subsystems, the embedded publisher's servers when no server is
/// named, the app's media and the three scenes.
/// </summary>
public sealed class AppHost : IAsyncDisposable
{
    private Pivra.Studio.StudioHost? _studio;
    private StreamLogSink? _fileLog;

    private AppHost(World world, AppSettings settings)
    {
        World = world;
        Settings = settings;
    }

    public World World { get; }

    public AppSettings Settings { get; }

    public string? EmbeddedServerUrl => _studio?.BaseUrl;

    /// <summary>
    /// Starts the embedded servers on the thread pool when the settings name no server (else null), so that
    /// they come up while the window opens on the main thread; <see cref="CreateAsync"/> takes the result.
    /// </summary>
    public static Task<Pivra.Studio.StudioHost>? StartEmbeddedServers(AppSettings settings)
    {
        if (!settings.UsesEmbeddedServers)
        {
            return null;
        }

        var data = settings.DataDir?.TrimEnd('/') ?? new PlatformContext().PersistentDataPath;
        return Task.Run(() => Pivra.Studio.StudioHost.StartAsync(new Pivra.Studio.StudioOptions
        {
            DataDir = Path.Combine(data, "studio", DemoFingerprint(settings.DemoContent)),
            DemoContentDir = settings.DemoContent,
            BundleCheck = PublishedBundleCheck.Check,
        }));
    }

    /// <param name="servers">The embedded servers' start begun by <see cref="StartEmbeddedServers"/>; started here when null.</param>
    public static async Task<AppHost> CreateAsync(AppSettings settings, IRenderBackend backend, IClock? clock = null, ILogSink? console = null,
        Task<Pivra.Studio.StudioHost>? servers = null)
    {
        var world = new World(backend, clock);
        if (console is not null)
        {
            world.Logger.AddSink(console);
        }

        var host = new AppHost(world, settings);
        world.MapSettings(settings);
        world.MapUrlOpener();
        if (settings.DataDir is not null)
        {
            world.Platform.PersistentDataPath = settings.DataDir.TrimEnd('/');
        }

        if (settings.CacheDir is not null)
        {
            world.Platform.TemporaryCachePath = settings.CacheDir.TrimEnd('/');
        }

        Directory.CreateDirectory(world.Platform.PersistentDataPath);
        Directory.CreateDirectory(world.Platform.TemporaryCachePath);
        host._fileLog = StreamLogSink.OpenFile(Path.Combine(world.Platform.TemporaryCachePath, "pivra.log"));
        world.Logger.AddSink(host._fileLog);

        if ((servers ?? StartEmbeddedServers(settings)) is { } starting)
        {
            host._studio = await starting.ConfigureAwait(false);
            settings.UseServer(host._studio.BaseUrl);
            Log.Info("Publisher's servers started at " + host._studio.BaseUrl);
        }

        world.MapMedia(AppMedia.Prepare(world.Platform.TemporaryCachePath));
        world.MapAnimation();
        world.MapTweens();
        world.MapUi();
        world.MapAr(new Pivra.Ar.ArOptions
        {
            Camera = settings.Camera,
            RecognitionUrl = settings.Recognition,
            DeskCardsPath = settings.DemoContent,
            MaxResultBytes = settings.Downloads.MetadataBytes,
            MaxPictureBytes = settings.Downloads.PictureBytes,
        });
        ContentComponents.Register();
        AppScenes.Register(world, settings);
        return host;
    }

    /// <summary>
    /// The embedded servers seed their data once; keying their folder by the demo content keeps a newer
    /// demo from being shadowed by an older seed.
    /// </summary>
    private static string DemoFingerprint(string? demo)
    {
        if (demo is null || !File.Exists(Path.Combine(demo, "targets.json")))
        {
            return "empty";
        }

        var stamp = Path.Combine(demo, ".stamp");
        var text = File.ReadAllText(Path.Combine(demo, "targets.json")) + (File.Exists(stamp) ? File.ReadAllText(stamp) : "");
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..12];
    }

    public async ValueTask DisposeAsync()
    {
        World.Dispose();
        if (_studio is not null)
        {
            await _studio.DisposeAsync().ConfigureAwait(false);
        }

        _fileLog?.Dispose();
    }
}
