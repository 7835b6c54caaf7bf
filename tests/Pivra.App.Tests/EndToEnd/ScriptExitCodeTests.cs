/*
 * Starts the app as a process of its own for each script and checks the exit code and stderr it
 * leaves behind. The script, data and cache lie in a temporary root that is new for each case, as
 * xUnit builds a new instance every time.
 */
using Pivra.App.Tests.Support;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>The app run as a program with <c>--script</c>: its exit code and what it says on stderr.</summary>
public sealed class ScriptExitCodeTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-script-exit-");

    /// <summary>
    /// A script that runs out of steps ends with 0 just as quit does. The third case parses but
    /// gives up at run time after 0.5 s, hence 1; the fourth is refused by the parser, hence 2.
    /// </summary>
    [Theory]
    [InlineData("wait 0.1\nquit\n", 0, null)]
    [InlineData("wait 0.1\n", 0, null)]
    [InlineData("wait 0.1\nwait-log a line nobody writes 0.5\nquit\n", 1, "Script line 2 failed: no log line within 0.5 s: wait-log a line nobody writes")]
    [InlineData("wait 0.1\njump\n", 2, "script line 2: unknown step: jump")]
    public async Task A_completed_script_exits_0_a_failed_step_1_naming_its_line_and_a_bad_script_2(string script, int exitCode, string? says)
    {
        var file = Path.Combine(_root.FullName, "steps.txt");
        File.WriteAllText(file, script);
        var (code, stderr) = await AppProcess.RunAsync(
            "--headless", "--script", file,
            "--data-dir", Path.Combine(_root.FullName, "data"), "--cache-dir", Path.Combine(_root.FullName, "cache"),
            "--demo-content", DemoContent.Path);

        Assert.True(exitCode == code, $"exit code {code}, expected {exitCode}; the app said:\n{stderr}");
        // A null means that stderr is not checked for that case.
        if (says is not null)
        {
            Assert.Contains(says, stderr, StringComparison.Ordinal);
        }
    }

    public void Dispose()
    {
        try
        {
            _root.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
