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
    options = StudioCommandLine.Parse(args, Environment.CurrentDirectory);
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
catch (DemoContentException e)
{
    Console.Error.WriteLine("Pivra.Studio: " + e.Message);
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // An address in use or a data directory that cannot be written.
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
