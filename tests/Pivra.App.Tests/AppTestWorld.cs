using Pivra.Engine;

namespace Pivra.App.Tests;

/// <summary>
/// A headless world on a manual clock with a temporary data and cache directory, an in-memory log and
/// one running scene built by the test.
/// </summary>
internal sealed class AppTestWorld : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-app-");

    public AppTestWorld(Action<Scene>? build = null)
    {
        World = new World(new HeadlessBackend(), new ManualClock());
        World.Logger.AddSink(Log);
        World.Platform.PersistentDataPath = Path.Combine(_root.FullName, "data");
        World.Platform.TemporaryCachePath = Path.Combine(_root.FullName, "cache");
        Directory.CreateDirectory(World.Platform.PersistentDataPath);
        Directory.CreateDirectory(World.Platform.TemporaryCachePath);
        World.MapSettings(Settings);
        Opener = World.MapUrlOpener();
        World.MapMedia();
        World.MapAnimation();
        World.MapTweens();
        World.MapUi();
        ContentComponents.Register();
        World.Scenes.Register("Test", scene => build?.Invoke(scene));
        World.Scenes.LoadScene("Test");
    }

    public World World { get; }

    /// <summary>The settings this world's components read (defaults until a test changes them).</summary>
    public AppSettings Settings { get; } = new();

    /// <summary>The world's desktop opener, for tests that see or stage what would be opened.</summary>
    public DesktopOpener Opener { get; }

    public MemoryLogSink Log { get; } = new();

    public string DataPath => World.Platform.PersistentDataPath;

    public string Data(string relative) => DataPath + relative;

    public void Step(int frames = 1, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(delta);
        }
    }

    /// <summary>Steps frames until the condition holds, with real pauses so background transfers can finish.</summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            World.Step(1f / 60f);
            Thread.Sleep(2);
        }

        return condition();
    }

    /// <summary>Steps until every routine has ended, such as a request and the handling of its answer.</summary>
    public bool StepUntilIdle(double timeoutSeconds = 20) => StepUntil(() => World.Routines.Count == 0, timeoutSeconds);

    public void Dispose()
    {
        World.Dispose();
        try
        {
            _root.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
