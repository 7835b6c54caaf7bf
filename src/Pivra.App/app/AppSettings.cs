using System.Text.Json;

namespace Pivra.App;

/// <summary>
/// Settings of the build: a settings file beside the program ("pivra.settings.json"), overridden by
/// PIVRA_* environment variables, overridden by the command line. Empty server addresses mean the
/// publisher's servers are started in-process.
/// </summary>
public sealed class AppSettings
{
    public static AppSettings Current { get; set; } = new();

    /// <summary>Publisher's web server (update file, pictures, link opener's default), no trailing slash.</summary>
    public string WebServer { get; set; } = "";

    /// <summary>Studio API server (comments and likes), no trailing slash.</summary>
    public string StudioApi { get; set; } = "";

    /// <summary>Cloud recognition service, no trailing slash.</summary>
    public string Recognition { get; set; } = "";

    public string AndroidStoreUrl { get; set; } = "market://details?id=com.pivra.viewer";

    public string IosStoreUrl { get; set; } = "itms-apps://itunes.apple.com/app/id0";

    public string PushAppId { get; set; } = "pivra-desktop";

    public string? DataDir { get; set; }

    public string? CacheDir { get; set; }

    /// <summary>"virtual", "webcam[:N]" or "file:PATH".</summary>
    public string Camera { get; set; } = "virtual";

    public int WindowWidth { get; set; } = 540;

    public int WindowHeight { get; set; } = 1170;

    /// <summary>Folder of generated demo content that the embedded servers publish.</summary>
    public string? DemoContent { get; set; }

    public bool Headless { get; set; }

    /// <summary>Quit after this many seconds (screenshots, smoke runs); 0 runs until closed.</summary>
    public double QuitAfter { get; set; }

    /// <summary>Size bounds of downloads, per kind.</summary>
    public DownloadLimits Downloads { get; set; } = new();

    public bool UsesEmbeddedServers => string.IsNullOrEmpty(Recognition);

    public static AppSettings Load(string[] args, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        var settings = new AppSettings();
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, "pivra.settings.json");
        if (File.Exists(settingsFile))
        {
            settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(settingsFile), new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? settings;
        }

        string? Env(string name) => environment is null ? Environment.GetEnvironmentVariable(name) : environment.TryGetValue(name, out var v) ? v : null;
        settings.WebServer = Env("PIVRA_WEB_SERVER") ?? settings.WebServer;
        settings.StudioApi = Env("PIVRA_STUDIO_API") ?? settings.StudioApi;
        settings.Recognition = Env("PIVRA_RECOGNITION") ?? settings.Recognition;
        settings.DemoContent = Env("PIVRA_DEMO_CONTENT") ?? settings.DemoContent;

        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--data-dir":
                    settings.DataDir = Path.GetFullPath(Next());
                    break;
                case "--cache-dir":
                    settings.CacheDir = Path.GetFullPath(Next());
                    break;
                case "--camera":
                    settings.Camera = Next();
                    break;
                case "--server":
                    var server = Next().TrimEnd('/');
                    settings.WebServer = settings.StudioApi = settings.Recognition = server;
                    break;
                case "--window":
                    var size = Next().Split('x', 'X');
                    if (size.Length != 2 || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h) || w < 100 || h < 100)
                    {
                        throw new ArgumentException("--window takes WIDTHxHEIGHT, e.g. 540x1170.");
                    }

                    (settings.WindowWidth, settings.WindowHeight) = (w, h);
                    break;
                case "--demo-content":
                    settings.DemoContent = Path.GetFullPath(Next());
                    break;
                case "--headless":
                    settings.Headless = true;
                    break;
                case "--quit-after":
                    settings.QuitAfter = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }

        return settings;
    }

    /// <summary>Points every server setting that is still empty at one base address.</summary>
    public void UseServer(string baseUrl)
    {
        if (string.IsNullOrEmpty(WebServer))
        {
            WebServer = baseUrl;
        }

        if (string.IsNullOrEmpty(StudioApi))
        {
            StudioApi = baseUrl;
        }

        if (string.IsNullOrEmpty(Recognition))
        {
            Recognition = baseUrl;
        }
    }
}
