using Pivra.Cli;
using Pivra.Studio;
using Pivra.Studio.Push;
using Pivra.Studio.Seeding;

var root = StudioCommandLine.Build(
    Environment.CurrentDirectory,
    Serve,
    (notify, _) => PushNotifyCommand.RunAsync(notify, Console.Out, Console.Error));
return await Programs.RunAsync(root, args);

static async Task<int> Serve(StudioOptions options, CancellationToken ct)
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
    catch (DemoContentException e)
    {
        Console.Error.WriteLine("Pivra.Studio: " + e.Message);
        return ExitCode.Usage;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        // An address in use or a data directory that cannot be written.
        Console.Error.WriteLine("Pivra.Studio: cannot start: " + e.Message);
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
