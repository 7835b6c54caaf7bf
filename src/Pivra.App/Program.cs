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
return Programs.Run(line.Root, args, program: AppCommandLine.ProgramName);

static int RunApp(AppSettings settings)
{
    var stderr = new StreamLogSink(Console.Error);
    Log.Global.AddSink(stderr);

    // Every drawing call stays on this thread, which opens the window; nothing here awaits off it.
    IRenderBackend backend = settings.Headless
        ? new HeadlessBackend(settings.WindowWidth, settings.WindowHeight)
        : new RaylibBackend(settings.WindowWidth, settings.WindowHeight, "Pivra");
    var host = AppHost.CreateAsync(settings, backend, console: stderr).GetAwaiter().GetResult();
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
