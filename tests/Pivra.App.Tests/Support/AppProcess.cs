using System.Diagnostics;

namespace Pivra.App.Tests.Support;

/// <summary>The built app run as a program of its own, for what only a whole run shows.</summary>
internal static class AppProcess
{
    /// <summary>Runs the app with <paramref name="arguments"/> until it exits (two minutes at most); its exit code and stderr.</summary>
    public static async Task<(int ExitCode, string Stderr)> RunAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pivra.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var app = Process.Start(start)!;
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await app.WaitForExitAsync(limit.Token);
        return (app.ExitCode, await stderr);
    }
}
