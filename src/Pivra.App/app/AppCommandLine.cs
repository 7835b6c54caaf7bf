/*
 * Declares the app's options once, each value option with a converter that checks the raw text.
 * The constructor builds them and hangs them on Root, to which the program adds its action and the
 * serve subcommand. AppSettings.Load then reads the values back, using the option properties as
 * lookup keys. Every option but Headless is nullable, so one left out yields null and the value
 * from the settings file or environment stays in force.
 */
using System.CommandLine;
using Pivra.Cli;

namespace Pivra.App;

/// <summary>
/// The app's options as the command-line parser knows them: their help, and the checks of their values (each
/// error names its option). <see cref="AppSettings.Load"/> applies them over the settings file and the environment.
/// </summary>
public sealed class AppCommandLine
{
    public const string ProgramName = "pivra";

    public AppCommandLine(string workingDirectory)
    {
        DataDir = new Option<string?>("--data-dir") { Description = "persistent data directory (default: $XDG_DATA_HOME/Pivra, else ~/.local/share/Pivra)", HelpName = "DIR" }
            .ParsedBy(value => AppSettings.CheckDirectory("--data-dir", value, workingDirectory));
        CacheDir = new Option<string?>("--cache-dir") { Description = "temporary cache directory (default: $XDG_CACHE_HOME/Pivra, else ~/.cache/Pivra)", HelpName = "DIR" }
            .ParsedBy(value => AppSettings.CheckDirectory("--cache-dir", value, workingDirectory));
        Camera = new Option<string?>("--camera") { Description = "virtual (the desk, default), webcam, webcam:N or file:PATH (a video or a folder of pictures)", HelpName = "SOURCE" }
            .ParsedBy(value => AppSettings.CheckCamera(value, workingDirectory));
        // Load copies this one address over all three server settings; a set Recognition also
        // keeps the embedded servers from starting.
        Server = new Option<string?>("--server") { Description = "a running publisher's server (http or https) for the web server, studio API and recognition", HelpName = "URL" }
            .ParsedBy(value => AppSettings.CheckServer("--server", value));
        Window = new Option<(int Width, int Height)?>("--window") { Description = "window size in pixels, each side 100 to 8192 (default 540x1170)", HelpName = "WxH" }
            .ParsedBy(value =>
            {
                // "540X1170" gives (540, 1170), as either case of x splits. "50x600" parses too,
                // and only the range check below rejects it.
                var size = AppSettings.ParseWindow(value);
                AppSettings.CheckWindow(size.Width, size.Height);
                return size;
            });
        DemoContent = new Option<string?>("--demo-content") { Description = "demo content that the embedded servers publish (a folder with targets.json)", HelpName = "DIR" }
            .ParsedBy(value => AppSettings.CheckDirectory("--demo-content", value, workingDirectory));
        // Load ORs this flag with the settings file's value, so it can turn headless on but not
        // off.
        Headless = new Option<bool>("--headless") { Description = "no window" };
        QuitAfter = new Option<double?>("--quit-after") { Description = "quit after that many seconds (above 0)", HelpName = "SECONDS" }
            .ParsedBy(value => AppSettings.ParseQuitAfter(value));
        // The option's value is the loaded steps, not the file name; a relative path is resolved
        // against the working directory.
        Script = new Option<IReadOnlyList<ScriptStep>?>("--script")
        {
            Description = "run the steps of FILE after start, one a line (see the README); exit 0 when all complete, 1 when one fails",
            HelpName = "FILE",
        }.ParsedBy(value => ScriptRunner.Load(Path.GetFullPath(value, workingDirectory)));
        // An option must be listed here as well as constructed, or the parser does not know it.
        Root = new RootCommand("Pivra: point the camera at a printed card and its invitation comes alive on it.")
        {
            DataDir, CacheDir, Camera, Server, Window, DemoContent, Headless, QuitAfter, Script,
        };
    }

    public RootCommand Root { get; }

    public Option<string?> DataDir { get; }

    public Option<string?> CacheDir { get; }

    public Option<string?> Camera { get; }

    public Option<string?> Server { get; }

    public Option<(int Width, int Height)?> Window { get; }

    public Option<string?> DemoContent { get; }

    public Option<bool> Headless { get; }

    public Option<double?> QuitAfter { get; }

    public Option<IReadOnlyList<ScriptStep>?> Script { get; }
}
