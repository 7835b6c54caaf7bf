using Pivra.Studio;
using Pivra.Studio.Push;
using Pivra.Studio.Seeding;

if (args is ["notify", ..])
{
    NotifyOptions notify;
    try
    {
        notify = StudioCommandLine.ParseNotify(args[1..]);
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine("Pivra.Studio notify: " + e.Message);
        Console.Error.WriteLine(StudioCommandLine.Usage);
        return 2;
    }

    return await PushNotifyCommand.RunAsync(notify, Console.Out, Console.Error);
}

StudioOptions? options;
try
{
    options = StudioCommandLine.Parse(args, Environment.CurrentDirectory, Environment.GetEnvironmentVariable);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Pivra.Studio: " + e.Message);
    Console.Error.WriteLine(StudioCommandLine.Usage);
    return 2;
}

if (options is null)
{
    Console.Out.WriteLine(StudioCommandLine.Usage);
    return 0;
}

options.HandleProcessSignals = true;
StudioHost host;
try
{
    host = await StudioHost.StartAsync(options);
}
catch (Exception e) when (e is DemoContentException or Pivra.Studio.Targets.ServerKeyException)
{
    // A wrong demo folder, or a server key the shared database does not hold.
    Console.Error.WriteLine("Pivra.Studio: " + e.Message);
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or System.Net.Sockets.SocketException)
{
    // An address in use, a data directory that cannot be written or a database that cannot be reached.
    Console.Error.WriteLine("Pivra.Studio: cannot start: " + e.Message);
    return 1;
}

await using (host)
{
    // Parents that start us on port 0 read the address from this line.
    Console.WriteLine($"Listening on {host.BaseUrl}");
    await host.WaitForShutdownAsync();
}

return 0;
