using System.CommandLine;
using Pivra.Cli;
using Pivra.Studio.Push;
using Pivra.Studio.Seeding;

namespace Pivra.Studio;

/// <summary>The server program: its command line, and serving until stopped. The app's <c>serve</c> command runs the same.</summary>
public static class StudioProgram
{
    /// <param name="configure">Applied to the checked options before the servers start (the app adds its bundle check).</param>
    public static RootCommand Root(string workingDirectory, Action<StudioOptions>? configure = null, string program = StudioCommandLine.ProgramName) =>
        StudioCommandLine.Build(
            workingDirectory,
            (options, ct) =>
            {
                configure?.Invoke(options);
                return ServeAsync(options, program);
            },
            (notify, _) => PushNotifyCommand.RunAsync(notify, Console.Out, Console.Error),
            Environment.GetEnvironmentVariable);

    /// <summary>Starts the servers with the process's signals and serves until Ctrl+C or SIGTERM; returns the exit code.</summary>
    public static async Task<int> ServeAsync(StudioOptions options, string program = StudioCommandLine.ProgramName)
    {
        options.HandleProcessSignals = true;
        StudioHost host;
        try
        {
            host = await ConsoleProgress.RunAsync("start", progress =>
            {
                options.Progress = progress;
                return StudioHost.StartAsync(options);
            });
        }
        catch (Exception e) when (e is DemoContentException or Targets.ServerKeyException)
        {
            // A wrong demo folder, or a server key the shared database does not hold.
            Console.Error.WriteLine($"{program}: {e.Message}");
            return ExitCode.Usage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or System.Net.Sockets.SocketException)
        {
            // An address in use, a data directory that cannot be written or a database that cannot be reached.
            Console.Error.WriteLine($"{program}: cannot start: {e.Message}");
            return ExitCode.Failed;
        }

        await using (host)
        {
            // Parents that start us on port 0 read the address from this line.
            Console.WriteLine($"Listening on {host.BaseUrl}");
            await host.WaitForShutdownAsync();
        }

        return ExitCode.Ok;
    }
}
