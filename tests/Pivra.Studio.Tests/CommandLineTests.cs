/*
 * Runs the built server program as a child process and checks its exit code, output and error
 * text. RunAsync serves the runs that end by themselves: refusals, help and version. The test of
 * relative paths needs a live server, so it starts the process from Start directly, reads the
 * address from its first line of output and ends it with a TERM signal. Each test works in a fresh
 * temporary directory, which is also the child's working directory.
 */
using System.Diagnostics;
using System.Globalization;
using Pivra.Studio.Tests.Fixtures;
using Pivra.Testing;

namespace Pivra.Studio.Tests;

/// <summary>The server program checks every option before it starts anything, and reads paths from the caller's directory.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The server's assembly is expected beside the test assembly, so it has to be copied to the
    /// test output.
    /// </summary>
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Pivra.Studio.dll");

    private static ProcessStartInfo Start(string workingDirectory, IEnumerable<string> args) => ChildProcess.Dotnet(Program, workingDirectory, args);

    /// <summary>
    /// Waits for the program to end, within a limit of 60 seconds, so it does not suit a run that
    /// keeps serving.
    /// </summary>
    internal static Task<(int Exit, string Out, string Error)> RunAsync(string workingDirectory, IEnumerable<string> args) =>
        ChildProcess.RunAsync(Start(workingDirectory, args), TimeSpan.FromSeconds(60));

    /// <summary>"{data}" is a fresh data directory, "{empty}" an empty folder, "{file}" a plain file.</summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--bogus"], "Unrecognized command or argument '--bogus'." },
        { ["serve"], "Unrecognized command or argument 'serve'." },
        { [], "Option '--data-dir' is required." },
        { ["--data-dir"], "Required argument missing for option: '--data-dir'." },
        { ["--data-dir", "{file}"], "is a file, not a directory." },
        { ["--data-dir", "{data}", "--demo-content", "{empty}"], "holds no demo content: targets.json is missing" },
        { ["--data-dir", "{data}", "--demo-content", "no-such-folder"], "does not exist." },
        { ["--data-dir", "{data}", "--urls", "ftp://127.0.0.1:1"], "--urls takes http://HOST:PORT addresses, not \"ftp://127.0.0.1:1\"." },
        { ["--data-dir", "{data}", "--urls", "http://127.0.0.1:1/base"], "--urls takes http://HOST:PORT addresses" },
        { ["--data-dir", "{data}", "--urls", ";"], "--urls needs at least one address." },
        { ["--data-dir", "{data}", "--server-key", "short"], "--server-key needs at least 16 characters and no blanks." },
        { ["--data-dir", "{data}", "--server-key", "sixteen chars ok"], "--server-key needs at least 16 characters and no blanks." },
        { ["--data-dir", "{data}", "--max-queries", "0"], "--max-queries takes a whole number from 1 to 1024, not \"0\"." },
        { ["--data-dir", "{data}", "--max-queries", "-3"], "--max-queries takes a whole number from 1 to 1024, not \"-3\"." },
        { ["--data-dir", "{data}", "--max-queries", "many"], "--max-queries takes a whole number from 1 to 1024, not \"many\"." },
        { ["--data-dir", "{data}", "--comments-per-answer", "0"], "--comments-per-answer takes a whole number from 1 to 10000, not \"0\"." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task BadOptionsExitWithAMessageAndTheUsageBeforeAnythingStarts(string[] args, string message)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Sub("empty"));
        File.WriteAllText(dir.Sub("file"), "x");
        // The rows are static and cannot know the temporary directory, so its paths are filled in
        // here. The folder for "{data}" is only named and not created; that lets the last
        // assertion show that the program did not create it.
        var expanded = args.Select(a => a.Replace("{data}", dir.Sub("data")).Replace("{empty}", dir.Sub("empty")).Replace("{file}", dir.Sub("file")));

        var (exit, output, error) = await RunAsync(dir.Path, expanded);

        Assert.Equal(2, exit);
        Assert.StartsWith("Pivra.Studio: ", error);
        // Looks for a part only, because some messages also contain the temporary path.
        Assert.Contains(message, error);
        Assert.EndsWith("Try 'Pivra.Studio --help'." + Environment.NewLine, error);
        Assert.Equal("", output);
        Assert.False(Directory.Exists(dir.Sub("data")));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task HelpPrintsTheUsageOfEveryOption(string help)
    {
        using var dir = new TempDir();

        // Help wins over the unknown option: "--bogus" without it would end with exit code 2.
        var (exit, output, error) = await RunAsync(dir.Path, ["--data-dir", "data", help, "--bogus"]);

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        Assert.Contains("Pivra.Studio [command] [options]", output);
        foreach (var option in new[] { "--data-dir", "--urls", "--demo-content", "--server-key", "--max-queries", "--comments-per-answer", "--help" })
        {
            Assert.Contains(option, output);
        }
    }

    [Fact]
    public async Task VersionPrintsTheProgramsVersion()
    {
        using var dir = new TempDir();

        var (exit, output, error) = await RunAsync(dir.Path, ["--version"]);

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        // There is no end anchor, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", output);
    }

    [Fact]
    public async Task RelativePathsAreTakenFromTheCallersDirectory()
    {
        using var dir = new TempDir();
        DemoFolder.Write(dir.Sub("demo"), cards: 1);
        // Port 0 lets the system choose a free port, so the real one has to be read from the
        // output.
        using var process = Process.Start(Start(dir.Path, ["--urls", "http://127.0.0.1:0", "--data-dir", "data", "--demo-content", "demo"]))!;
        // Reading starts at once, because a child that fills an undrained error pipe would block.
        // The text is awaited after the process has ended.
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            // This line tells that the server is listening, so no request goes out before it. If
            // the program ends early the line is null and the next assertion fails.
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("Listening on http://127.0.0.1:", first);
            using var http = new HttpClient();
            // Cutting off the prefix leaves the bare address. Getting the demo folder's text back
            // shows that "demo" was resolved from the caller's directory; the database file below
            // shows the same for "data".
            Assert.Equal(DemoFolder.UpdateFile, await http.GetStringAsync(first!["Listening on ".Length..] + "/update/updatecheckandroid.txt"));
            Assert.True(File.Exists(Path.Combine(dir.Sub("data"), Data.StudioDatabase.FileName)));
        }
        finally
        {
            // Process.Kill would end the server at once, while TERM lets it shut down and return
            // its own exit code. This needs a system with a kill command.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await term.WaitForExitAsync();
            }

            try
            {
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
            finally
            {
                // Reached with a live process when the 30 seconds run out; the timeout still fails
                // the test, but no server is left behind.
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }
        }

        Assert.Equal(0, process.ExitCode);
        Assert.DoesNotContain("Unhandled exception", await errors);
    }
}
