using Pivra.Engine.Native;
using Pivra.Engine;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>
/// The app in the real window with its embedded servers and the demo content, in a temporary data and cache
/// directory, its log in memory; frames are stepped by the test until a condition holds.
/// </summary>
internal sealed class WindowApp : IDisposable
{
    private readonly AppHost _host;

    public WindowApp(string root, string camera, params string[] options)
    {
        var settings = AppSettings.Load(
            ["--data-dir", Path.Combine(root, "data"), "--cache-dir", Path.Combine(root, "cache"),
             "--camera", camera, "--demo-content", DemoContent.Path, .. options],
            Path.Combine(root, "none.json"),
            new Dictionary<string, string?>());
        _host = AppHost.CreateAsync(settings, new RaylibBackend(540, 1170, "Pivra"), console: Log).GetAwaiter().GetResult();
        World.Time.TargetFrameRate = 60;
        World.Scenes.LoadScene(SceneNames.Main);
    }

    public MemoryLogSink Log { get; } = new();

    public World World => _host.World;

    /// <summary>Steps frames until the condition holds; false when the time ran out.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            World.Step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    /// <summary>Runs one script in the app until it ends; it must complete.</summary>
    public void RunScript(string script)
    {
        var runner = new ScriptRunner(World, ScriptStep.Parse(script), quitWhenDone: false);
        Assert.True(RunUntil(() => runner.ExitCode is not null, 180), "script still running:\n" + Trace(50));
        Assert.True(runner.ExitCode == 0, runner.Failure + "\n" + Trace(50));
    }

    /// <summary>The last lines of the log, for a failure message.</summary>
    /// <summary>Runs until the virtual desk camera is up, failing the test when it is not within 20 s.</summary>
    public Pivra.Ar.Cameras.Desk.VirtualDeskSource WaitForDesk()
    {
        Pivra.Ar.Cameras.Desk.VirtualDeskSource? desk = null;
        Assert.True(RunUntil(() =>
        {
            World.MakeCurrent();
            desk = Pivra.Ar.ArEngine.Instance?.Source as Pivra.Ar.Cameras.Desk.VirtualDeskSource;
            return desk is not null;
        }, 20), "no desk camera:\n" + Trace(60));
        return desk!;
    }

    public string Trace(int lines = 40) => string.Join("\n", Log.Messages.TakeLast(lines));

    public void Dispose() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
