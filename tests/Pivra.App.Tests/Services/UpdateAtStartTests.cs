/*
 * Publishes an update file on a studio server, starts the app headless as a separate process and
 * reads the outcome from its log. The script waits for the expected log line before it ends the
 * app, so the check has finished by then. The data directory is prepared beforehand to skip the
 * onboarding, because the check belongs to the main scene.
 */
using Pivra.App.Tests.Invitation;
using Pivra.App.Tests.Support;

namespace Pivra.App.Tests.Services;

/// <summary>The app run as a program against a real studio server: the update check runs once the main scene starts.</summary>
public sealed class UpdateAtStartTests(StudioServerFixture server) : IClassFixture<StudioServerFixture>, IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-update-start-");

    [Theory]
    [InlineData("9.9,force\n", UpdateCheck.ForcedLog, UpdateCheck.UpToDateLog)]
    [InlineData("0.9,force\n", UpdateCheck.UpToDateLog, UpdateCheck.ForcedLog)]
    [InlineData("9.9,optional\n", UpdateCheck.UpToDateLog, UpdateCheck.ForcedLog)]
    public async Task The_started_app_checks_the_publishers_update_file(string file, string expected, string never)
    {
        // Must precede the start of the app; the server is shared by the cases, and an earlier
        // case's file would be served otherwise.
        server.PublishUpdateFile(file);
        var data = Directory.CreateDirectory(Path.Combine(_root.FullName, "data"));

        // Past the first run's onboarding, straight to the main scene.
        File.Create(Path.Combine(data.FullName, "onboarding.txt")).Dispose();
        var script = Path.Combine(_root.FullName, "steps.txt");
        // With the forced file, Escape meets the open alert and dismisses it; otherwise a single
        // press merely arms the quit key. Either way the script's own "quit" ends the run, which
        // gives code 0.
        File.WriteAllText(script, $"wait-log {expected} 60\nkey Escape\nwait 0.2\nquit\n");
        var (code, said) = await AppProcess.RunAsync(
            "--headless", "--script", script, "--server", server.BaseUrl,
            "--data-dir", data.FullName, "--cache-dir", Path.Combine(_root.FullName, "cache"));

        Assert.True(code == 0, said);
        Assert.Contains("[info] " + expected + "\n", said, StringComparison.Ordinal);
        // The two outcomes exclude each other, so a check that logged both would fail here.
        Assert.DoesNotContain("[info] " + never + "\n", said, StringComparison.Ordinal);
        // The downloaded file must not remain in the data directory after the check.
        Assert.False(File.Exists(Path.Combine(data.FullName, "updatecheckandroid.txt")));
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
