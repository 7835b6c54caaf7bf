using System.CommandLine;
using System.Text.Json;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Settings of the build: a settings file beside the program ("pivra.settings.json"), overridden by
/// PIVRA_* environment variables, overridden by the command line. Empty server addresses mean the
/// publisher's servers are started in-process.
/// </summary>
[MappedBy(nameof(AppWorldExtensions.MapSettings))]
public sealed class AppSettings
{
    /// <summary>The settings of the world running on this thread.</summary>
    public static AppSettings Current => World.Require().Services.Get<AppSettings>();

    /// <summary>Publisher's web server (update file, pictures, link opener's default), no trailing slash.</summary>
    public string WebServer { get; set; } = "";

    /// <summary>Studio API server (comments and likes), no trailing slash.</summary>
    public string StudioApi { get; set; } = "";

    /// <summary>Cloud recognition service, no trailing slash.</summary>
    public string Recognition { get; set; } = "";

    /// <summary>
    /// The app's store page, opened by the update check. The desktop's is an https page: the link opener
    /// refuses the phone stores' own schemes.
    /// </summary>
    public string AndroidStoreUrl { get; set; } = DesktopStorePage;

    /// <summary>The store page of the other phone build; on the desktop the same https page.</summary>
    public string IosStoreUrl { get; set; } = DesktopStorePage;

    public const string DesktopStorePage = "https://pivra.app/download/linux";

    /// <summary>This build's version, a dotted number such as 1.8; the update check compares the publisher's with it.</summary>
    public string AppVersion { get; set; } = "1.0";

    /// <summary>The push service's application id: a canonical UUID (8-4-4-4-12 lowercase hexadecimal).</summary>
    public string PushAppId { get; set; } = "3f6c2a9e-4b1d-4e8a-9c57-0d2e7b5a1f84";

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

    /// <summary>Steps run after start (<c>--script FILE</c>), checked when the settings are loaded; null without a script.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public IReadOnlyList<ScriptStep>? Script { get; private set; }

    /// <summary>Size bounds of downloads, per kind.</summary>
    public DownloadLimits Downloads { get; set; } = new();

    public bool UsesEmbeddedServers => string.IsNullOrEmpty(Recognition);

    public const int MinWindowSide = 100;

    /// <summary>Larger windows exceed what the display server and the GPU's framebuffers take.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>
    /// The settings file, then the environment, then <paramref name="args"/>, each value checked before
    /// the program opens anything.
    /// </summary>
    /// <exception cref="ArgumentException">A value is unknown, missing or unusable; the message names it.</exception>
    public static AppSettings Load(string[] args, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        var line = new AppCommandLine(Environment.CurrentDirectory);
        var parsed = line.Root.Parse(args);
        return parsed.Errors.Count > 0 ? throw new ArgumentException(parsed.Errors[0].Message) : Load(line, parsed, settingsFile, environment);
    }

    /// <summary>The settings with the values of a command line that parsed without errors.</summary>
    /// <exception cref="ArgumentException">A value of the settings file or the environment is unusable; the message names it.</exception>
    public static AppSettings Load(AppCommandLine line, ParseResult parsed, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        var settings = new AppSettings();
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, "pivra.settings.json");
        if (File.Exists(settingsFile))
        {
            try
            {
                settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(settingsFile), new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? settings;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new ArgumentException($"The settings file {settingsFile} cannot be read: {e.Message}", e);
            }
        }

        string? Env(string name) => environment is null ? Environment.GetEnvironmentVariable(name) : environment.TryGetValue(name, out var v) ? v : null;
        settings.WebServer = CheckServer("PIVRA_WEB_SERVER", Env("PIVRA_WEB_SERVER")) ?? settings.WebServer;
        settings.StudioApi = CheckServer("PIVRA_STUDIO_API", Env("PIVRA_STUDIO_API")) ?? settings.StudioApi;
        settings.Recognition = CheckServer("PIVRA_RECOGNITION", Env("PIVRA_RECOGNITION")) ?? settings.Recognition;
        var demoFrom = Env("PIVRA_DEMO_CONTENT") is null ? "DemoContent in " + settingsFile : "PIVRA_DEMO_CONTENT";
        settings.DemoContent = Env("PIVRA_DEMO_CONTENT") ?? settings.DemoContent;

        var cwd = Environment.CurrentDirectory;
        settings.DataDir = parsed.GetValue(line.DataDir) ?? settings.DataDir;
        settings.CacheDir = parsed.GetValue(line.CacheDir) ?? settings.CacheDir;
        settings.Camera = parsed.GetValue(line.Camera) ?? settings.Camera;
        if (parsed.GetValue(line.Server) is { } server)
        {
            settings.WebServer = settings.StudioApi = settings.Recognition = server;
        }

        if (parsed.GetValue(line.Window) is { } window)
        {
            (settings.WindowWidth, settings.WindowHeight) = window;
        }

        if (parsed.GetValue(line.DemoContent) is { } demo)
        {
            settings.DemoContent = demo;
            demoFrom = "--demo-content";
        }

        settings.Headless |= parsed.GetValue(line.Headless);
        settings.QuitAfter = parsed.GetValue(line.QuitAfter) ?? settings.QuitAfter;
        settings.Script = parsed.GetValue(line.Script) ?? settings.Script;

        // Values of the settings file get the same checks as the command line's.
        settings.WebServer = CheckServer("WebServer", settings.WebServer is { Length: > 0 } web ? web : null) ?? "";
        settings.StudioApi = CheckServer("StudioApi", settings.StudioApi is { Length: > 0 } api ? api : null) ?? "";
        settings.Recognition = CheckServer("Recognition", settings.Recognition is { Length: > 0 } recognition ? recognition : null) ?? "";
        settings.DataDir = settings.DataDir is { } data ? CheckDirectory("DataDir", data, cwd) : null;
        settings.CacheDir = settings.CacheDir is { } cache ? CheckDirectory("CacheDir", cache, cwd) : null;
        settings.Camera = CheckCamera(settings.Camera ?? "virtual", cwd);
        CheckWindow(settings.WindowWidth, settings.WindowHeight);
        if (!PushService.IsCanonicalUuid(settings.PushAppId))
        {
            throw new ArgumentException($"PushAppId takes a canonical UUID such as 3f6c2a9e-4b1d-4e8a-9c57-0d2e7b5a1f84, not \"{settings.PushAppId}\".");
        }

        if (!string.IsNullOrEmpty(settings.DemoContent))
        {
            settings.DemoContent = Path.GetFullPath(settings.DemoContent, cwd);
            if (Pivra.Studio.Seeding.DemoSeeder.Problem(settings.DemoContent) is { } demoProblem)
            {
                throw new ArgumentException($"{demoFrom}: {demoProblem}");
            }
        }

        return settings;
    }

    internal static string CheckDirectory(string option, string value, string cwd)
    {
        if (value.Length == 0 || value.Contains('\0'))
        {
            throw new ArgumentException($"{option} needs a directory.");
        }

        var full = Path.GetFullPath(value, cwd);
        return File.Exists(full) ? throw new ArgumentException($"{option} {full} is a file, not a directory.") : full;
    }

    /// <summary>An absolute http or https address without a trailing slash; null stays null.</summary>
    internal static string? CheckServer(string source, string? value)
    {
        if (value is null)
        {
            return null;
        }

        var trimmed = value.Trim().TrimEnd('/');
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0 || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new ArgumentException($"{source} takes an http or https address such as http://127.0.0.1:8080, not \"{value}\".");
        }

        return trimmed;
    }

    internal static (int Width, int Height) ParseWindow(string value)
    {
        var size = value.Split('x', 'X');
        if (size.Length != 2
            || !int.TryParse(size[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(size[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h))
        {
            throw new ArgumentException($"--window takes WIDTHxHEIGHT, e.g. 540x1170, not \"{value}\".");
        }

        return (w, h);
    }

    internal static void CheckWindow(int width, int height)
    {
        if (width is < MinWindowSide or > MaxWindowSide || height is < MinWindowSide or > MaxWindowSide)
        {
            throw new ArgumentException($"--window sides are {MinWindowSide} to {MaxWindowSide} pixels, not {width}x{height}.");
        }
    }

    internal static double ParseQuitAfter(string value)
    {
        if (!double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds) || seconds <= 0)
        {
            throw new ArgumentException($"--quit-after takes a number of seconds above 0, not \"{value}\".");
        }

        return seconds;
    }

    /// <summary>The camera choice in its checked form; a webcam must exist and a file or folder be there.</summary>
    internal static string CheckCamera(string value, string cwd)
    {
        var choice = value.Trim();
        if (choice.Equals("virtual", StringComparison.OrdinalIgnoreCase))
        {
            return "virtual";
        }

        if (choice.StartsWith("webcam", StringComparison.OrdinalIgnoreCase))
        {
            var rest = choice["webcam".Length..];
            var index = 0;
            if (rest.Length > 0 && !(rest[0] == ':' && int.TryParse(rest[1..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index)))
            {
                throw new ArgumentException($"--camera takes webcam or webcam:N with N a device number, not \"{value}\".");
            }

            // Video devices appear as /dev/videoN; without one there is no camera to open.
            var device = "/dev/video" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (OperatingSystem.IsLinux() && !File.Exists(device))
            {
                throw new ArgumentException($"--camera {choice}: there is no webcam {index} ({device} does not exist).");
            }

            return choice;
        }

        if (choice.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = choice["file:".Length..];
            if (path.Length == 0 || path.Contains('\0'))
            {
                throw new ArgumentException("--camera file:PATH needs the path of a video or a folder of pictures.");
            }

            var full = Path.GetFullPath(path, cwd);
            if (!File.Exists(full) && !Directory.Exists(full))
            {
                throw new ArgumentException($"--camera file:{path}: {full} does not exist.");
            }

            return "file:" + full;
        }

        throw new ArgumentException($"--camera takes virtual, webcam, webcam:N or file:PATH, not \"{value}\".");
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
