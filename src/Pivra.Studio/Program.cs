using Pivra.Studio;

var options = new StudioOptions();
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls": options.Urls = Value(); break;
        case "--data-dir": options.DataDir = Value(); break;
        case "--demo-content": options.DemoContentDir = Value(); break;
        case "--server-key": options.ServerKey = Value(); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            Console.Error.WriteLine("usage: Pivra.Studio --data-dir DIR [--urls URL] [--demo-content DIR] [--server-key KEY]");
            return 2;
    }
}

if (string.IsNullOrEmpty(options.DataDir))
{
    Console.Error.WriteLine("usage: Pivra.Studio --data-dir DIR [--urls URL] [--demo-content DIR] [--server-key KEY]");
    return 2;
}

options.HandleProcessSignals = true;
await using var host = await StudioHost.StartAsync(options);
// Parents that start us on port 0 read the address from this line.
Console.WriteLine($"Listening on {host.BaseUrl}");
await host.WaitForShutdownAsync();
return 0;
