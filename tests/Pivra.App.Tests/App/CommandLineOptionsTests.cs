/*
 * Runs the built app as a child process and checks exit code, output and error text for bad
 * options, help, version and a normal headless start. RunAsync gives each child a cleaned
 * environment and a temporary folder to work in, so leftovers can be checked afterwards. The last
 * test calls AppSettings.Load directly instead, to show that values from the settings file and the
 * environment meet the same checks as options.
 */
using System.Diagnostics;
using Pivra.App.Tests.EndToEnd;
using Pivra.Testing;

namespace Pivra.App.Tests.App;

/// <summary>
/// The app binary checks every option before it opens a window: a bad one ends the program with a
/// message, a pointer to --help and exit code 2. The children run without a display, so a program that got as far
/// as its window could not pass.
/// </summary>
public sealed class CommandLineOptionsTests : IDisposable
{
    /// <summary>
    /// The app's assembly is expected next to the test assembly and is started through the dotnet
    /// host.
    /// </summary>
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Pivra.dll");

    /// <summary>
    /// xUnit creates a new instance for each case, so each gets its own folder and finds nothing
    /// left by another.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-options-");

    public void Dispose() => _root.Delete(recursive: true);

    private string Sub(string name) => Path.Combine(_root.FullName, name);

    private async Task<(int Exit, string Out, string Error)> RunAsync(IEnumerable<string> args)
    {
        var start = ChildProcess.Dotnet(Program, _root.FullName, args);
        // Inherited variables would change the result: the display ones could let a window open,
        // and the PIVRA ones would supply settings the test did not choose.
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "PIVRA_WEB_SERVER", "PIVRA_STUDIO_API", "PIVRA_RECOGNITION", "PIVRA_DEMO_CONTENT" })
        {
            start.Environment.Remove(name);
        }

        // The default data and cache locations are moved under the test's folder, where a test can
        // see whether the app created them.
        start.Environment["XDG_DATA_HOME"] = Sub("xdg-data");
        start.Environment["XDG_CACHE_HOME"] = Sub("xdg-cache");
        return await ChildProcess.RunAsync(start, TimeSpan.FromMinutes(2));
    }

    /// <summary>"{empty}" is an empty folder, "{file}" a plain file, "{missing}" a path that does not exist.</summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--quit-after", "abc"], "--quit-after takes a number of seconds above 0, not \"abc\"." },
        { ["--quit-after", "-1"], "--quit-after takes a number of seconds above 0, not \"-1\"." },
        { ["--quit-after", "0"], "--quit-after takes a number of seconds above 0, not \"0\"." },
        { ["--quit-after", "NaN"], "--quit-after takes a number of seconds above 0, not \"NaN\"." },
        { ["--quit-after", "Infinity"], "--quit-after takes a number of seconds above 0, not \"Infinity\"." },
        { ["--quit-after"], "Required argument missing for option: '--quit-after'." },
        { ["--window", "100000x100000"], "--window sides are 100 to 8192 pixels, not 100000x100000." },
        { ["--window", "540x99"], "--window sides are 100 to 8192 pixels, not 540x99." },
        { ["--window", "540x"], "--window takes WIDTHxHEIGHT, e.g. 540x1170, not \"540x\"." },
        { ["--window", "-540x1170"], "--window takes WIDTHxHEIGHT, e.g. 540x1170, not \"-540x1170\"." },
        { ["--camera", "nonsense"], "--camera takes virtual, webcam, webcam:N or file:PATH, not \"nonsense\"." },
        { ["--camera", "webcam:one"], "--camera takes webcam or webcam:N with N a device number, not \"webcam:one\"." },
        { ["--camera", "webcam:57"], "--camera webcam:57: there is no webcam 57 (/dev/video57 does not exist)." },
        { ["--camera", "file:{missing}"], "does not exist." },
        { ["--camera", "file:"], "--camera file:PATH needs the path of a video or a folder of pictures." },
        { ["--server", "ftp://example.org"], "--server takes an http or https address such as http://127.0.0.1:8080, not \"ftp://example.org\"." },
        { ["--server", "localhost:8080"], "--server takes an http or https address" },
        { ["--server"], "Required argument missing for option: '--server'." },
        { ["--demo-content", "{empty}"], "--demo-content: The folder " },
        { ["--demo-content", "{missing}"], "does not exist." },
        { ["--data-dir", "{file}"], "is a file, not a directory." },
        { ["--cache-dir", ""], "--cache-dir needs a directory." },
        { ["--bogus"], "Unrecognized command or argument '--bogus'." },
        { ["--headless", "extra"], "Unrecognized command or argument 'extra'." },
    };

    /// <summary>
    /// The expected text is a whole message where it is fixed and only a fragment where it holds a
    /// temporary path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_option_exits_2_with_a_message_naming_it_before_the_window_opens(string[] args, string message)
    {
        // "empty" and "file" are created for every case; "missing" is deliberately never created.
        Directory.CreateDirectory(Sub("empty"));
        File.WriteAllText(Sub("file"), "x");
        // The placeholders are filled in here because the case data is static and cannot know this
        // instance's folder.
        var expanded = args.Select(a => a.Replace("{empty}", Sub("empty")).Replace("{file}", Sub("file")).Replace("{missing}", Sub("missing")));

        var (exit, output, error) = await RunAsync(expanded);

        Assert.Equal(2, exit);
        // Prefix, message and closing hint are checked apart, so a message fragment is enough to
        // prove the full shape of the error text.
        Assert.StartsWith("pivra: ", error);
        Assert.Contains(message, error);
        Assert.EndsWith("Try 'pivra --help'." + Environment.NewLine, error);
        // Refusals go to the error stream only, which keeps standard output clean for callers that
        // read it.
        Assert.Equal("", output);
        // Shows that the options are checked before anything is written to disk.
        Assert.False(Directory.Exists(Sub("xdg-data")) || Directory.Exists(Sub("xdg-cache")), "the app created its directories");
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_prints_the_usage_of_every_option_and_exits_0(string help)
    {
        // Both the 10x10 window and --bogus would end with code 2 on their own. Help between them
        // must still win, whatever stands before or after it.
        var (exit, output, error) = await RunAsync(["--window", "10x10", help, "--bogus"]);

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        Assert.Contains("Usage:", output);
        foreach (var option in new[] { "--data-dir", "--cache-dir", "--camera", "--server", "--window", "--demo-content", "--headless", "--quit-after", "--script", "--help", "--version" })
        {
            Assert.Contains(option, output);
        }
    }

    [Fact]
    public async Task Version_prints_the_programs_version_and_exits_0()
    {
        var (exit, output, error) = await RunAsync(["--version"]);

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        // Only the start is anchored, so a suffix as in 1.2.3-beta passes too.
        Assert.Matches(@"^\d+\.\d+\.\d+", output);
    }

    [Fact]
    public async Task Good_options_start_the_app_with_paths_from_the_callers_directory_and_quit_after_the_time_given()
    {
        // "data" and "cache" are relative, and the checks below find them under the child's
        // working directory. No display is available, so --headless is what lets the app run, and
        // --quit-after ends it after half a second.
        var (exit, _, error) = await RunAsync(
            ["--headless", "--quit-after", "0.5", "--data-dir", "data", "--cache-dir", "cache", "--demo-content", DemoContent.Path, "--camera", "virtual"]);

        // The child's error text serves as the failure message, since an exit code alone explains
        // little.
        Assert.True(exit == 0, error);
        Assert.True(File.Exists(Path.Combine(Sub("cache"), "pivra.log")), error);
        Assert.True(Directory.Exists(Path.Combine(Sub("data"), "studio")), error);
        // --data-dir replaces the default location, which must not be created beside it.
        Assert.False(Directory.Exists(Sub("xdg-data")));
    }

    /// <summary>A settings file's text (null: no file) and environment against the message of the refusal, or null when accepted.</summary>
    public static TheoryData<string?, string?, string?, string?> SettingsAndEnvironment => new()
    {
        { """{"Camera":"nonsense"}""", null, null, "--camera takes virtual, webcam, webcam:N or file:PATH, not \"nonsense\"." },
        { """{"Camera":null,"WebServer":null}""", null, null, null },
        { """{"WebServer":"ftp://example.org"}""", null, null, "WebServer takes an http or https address" },
        { """{"WindowWidth":99999}""", null, null, "--window sides are 100 to 8192 pixels, not 99999x1170." },
        { """{"DemoContent":"{empty}"}""", null, null, "DemoContent in " },
        { "{\"Camera\":", null, null, "cannot be read" },
        { null, "PIVRA_RECOGNITION", "recognition.example.org", "PIVRA_RECOGNITION takes an http or https address" },
        { null, "PIVRA_DEMO_CONTENT", "{empty}", "PIVRA_DEMO_CONTENT: The folder " },
        { null, "PIVRA_WEB_SERVER", "https://pivra.example.org/", null },
    };

    /// <summary>
    /// Each row gives the file's text, a variable with its value, and the expected refusal. In the
    /// WindowWidth row the message reads 99999x1170 because the height, absent from the file, keeps
    /// its default.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsAndEnvironment))]
    public void Values_from_the_settings_file_and_the_environment_are_checked_as_options_are(string? file, string? variable, string? value, string? refusal)
    {
        Directory.CreateDirectory(Sub("empty"));
        var settingsFile = Sub("pivra.settings.json");
        // With no text the file is not written, so Load gets a path that does not exist.
        if (file is not null)
        {
            File.WriteAllText(settingsFile, file.Replace("{empty}", Sub("empty")));
        }

        var environment = new Dictionary<string, string?>();
        if (variable is not null)
        {
            environment[variable] = value!.Replace("{empty}", Sub("empty"));
        }

        // Null as the expected refusal marks the rows that must load. JSON nulls there leave the
        // defaults in place, and the address from the environment loses its trailing slash.
        if (refusal is null)
        {
            var settings = AppSettings.Load([], settingsFile, environment);
            Assert.Equal("virtual", settings.Camera);
            Assert.Equal(variable is null ? "" : "https://pivra.example.org", settings.WebServer);
        }
        else
        {
            // ThrowsAny also accepts types derived from ArgumentException, where Throws would
            // demand exactly that type.
            Assert.Contains(refusal, Assert.ThrowsAny<ArgumentException>(() => AppSettings.Load([], settingsFile, environment)).Message);
        }
    }
}
