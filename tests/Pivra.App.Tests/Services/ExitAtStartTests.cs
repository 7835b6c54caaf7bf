/*
 * Starts the app headless as a separate process, feeds it a script of key presses and waits, and
 * judges it by exit code and printed log. The first two cases press during the splash; the others
 * wait 6 first to reach the onboarding. A fresh data directory makes each case a first run.
 */
using Pivra.App.Tests.EndToEnd;
using Pivra.App.Tests.Support;

namespace Pivra.App.Tests.Services;

/// <summary>The app run as a program on its first run: the back key quits from the splash and the onboarding too.</summary>
public sealed class ExitAtStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no onboarding record carries over from one
    /// case to the next.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-exit-start-");

    [Theory]
    [InlineData("key Escape\nwait 1\n", false)]
    [InlineData("key Escape\nkey Escape\nwait 30\n", true)]
    [InlineData("wait 6\nkey Escape\nwait 1\n", false)]
    [InlineData("wait 6\nkey Escape\nkey Escape\nwait 30\n", true)]
    [InlineData("wait 6\nkey Escape\nkey A\nkey Escape\nwait 1\n", false)]
    public async Task Two_presses_in_a_row_quit_before_the_main_screen(string steps, bool quits)
    {
        var script = Path.Combine(_root.FullName, "steps.txt");
        File.WriteAllText(script, steps);

        var (code, said) = await AppProcess.RunAsync(
            "--headless", "--script", script, "--demo-content", DemoContent.Path,
            "--data-dir", Path.Combine(_root.FullName, "data"), "--cache-dir", Path.Combine(_root.FullName, "cache"));

        // Compares both ways: the quit line must be present when quitting is expected and absent
        // when one press, or a press of A between two, should leave the app running.
        Assert.True(quits == said.Contains("[info] " + exit.QuitLog + "\n", StringComparison.Ordinal), said);
        // A quit cuts the script off during its final "wait 30", which gives code 1; a script that
        // runs to its end gives 0.
        Assert.Equal(quits ? 1 : 0, code);
        if (quits)
        {
            Assert.Contains("the app ended before the script completed", said, StringComparison.Ordinal);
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
