using System.Runtime.InteropServices;
using Pivra.App;
using Pivra.Cli;
using Pivra.Engine;
using Pivra.Engine.Native;

// Every option is checked here, before the window or anything else is opened.
var line = new AppCommandLine(Environment.CurrentDirectory);
line.Root.SetAction(parsed =>
{
    AppSettings settings;
    try
    {
        settings = AppSettings.Load(line, parsed);
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine($"{AppCommandLine.ProgramName}: {e.Message}");
        Console.Error.WriteLine($"Try '{AppCommandLine.ProgramName} --help'.");
        return ExitCode.Usage;
    }

    return RunApp(settings);
});
// The publisher's servers alone, with the app's own check of uploaded bundles and no window.
var servers = Pivra.Studio.StudioProgram.Root(Environment.CurrentDirectory, options => options.BundleCheck = PublishedBundleCheck.Check, AppCommandLine.ProgramName + " serve");
var serve = new System.CommandLine.Command("serve", "run the publisher's servers alone (no window), with the app's check of uploaded bundles; the options of Pivra.Studio")
{
    Action = servers.Action,
};
foreach (var option in servers.Options.Where(o => o.Name is not ("--help" or "--version")))
{
    serve.Options.Add(option);
}

line.Root.Subcommands.Add(serve);
return Programs.Run(line.Root, args, program: AppCommandLine.ProgramName);

static int RunApp(AppSettings settings)
{
    var stderr = new StreamLogSink(Console.Error);
    Log.Global.AddSink(stderr);

    // The embedded servers come up on the thread pool while this thread opens the window.
    var servers = AppHost.StartEmbeddedServers(settings);

    // Every drawing call stays on this thread, which opens the window; nothing here awaits off it.
    IRenderBackend backend = settings.Headless
        ? new HeadlessBackend(settings.WindowWidth, settings.WindowHeight)
        : new RaylibBackend(settings.WindowWidth, settings.WindowHeight, "Pivra");
    var host = AppHost.CreateAsync(settings, backend, console: stderr, servers: servers).GetAwaiter().GetResult();
    if (settings.QuitAfter > 0)
    {
        var quitAt = settings.QuitAfter;
        host.World.Hook(FramePhase.Present, () =>
        {
            if (host.World.Time.RealTime >= quitAt)
            {
                host.World.Platform.Quit();
            }
        });
    }

    var script = settings.Script is { } steps ? new ScriptRunner(host.World, steps) : null;
    StartupMarks.Attach(host.World);

    // SIGTERM and Ctrl+C end the app as closing the window does: the loop stops and everything is released.
    void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        host.World.Post(host.World.Platform.Quit);
    }

    using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
    using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);

    try
    {
        host.World.Scenes.LoadScene(0);
        host.World.Run();
    }
    finally
    {
        script?.Abandon();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    if (script?.Failure is { } failure)
    {
        Console.Error.WriteLine("pivra: " + failure);
    }

    return script?.ExitCode ?? 0;
}
