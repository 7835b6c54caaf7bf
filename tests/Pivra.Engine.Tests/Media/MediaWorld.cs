using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.Engine.Tests.Media;

/// <summary>A headless world on real time with one running scene, an in-memory log and a temp folder.</summary>
internal sealed class MediaWorld : IDisposable
{
    public MediaWorld(IClock? clock = null, string? mediaDirectory = null)
    {
        World = new World(new HeadlessBackend(), clock ?? new SystemClock());
        World.MapMedia(mediaDirectory);
        World.Logger.AddSink(LogSink);
        World.Scenes.Register("Test", _ => { });
        World.Scenes.LoadScene("Test");
    }

    public World World { get; }

    public MemoryLogSink LogSink { get; } = new();

    public VideoPlayer AddPlayer(string address, bool playOnAwake = true)
    {
        World.MakeCurrent();
        var player = new SceneObject("VideoPlayer").AddComponent<VideoPlayer>();
        player.PlayOnAwake = playOnAwake;
        player.Url = address;
        return player;
    }

    /// <summary>Steps real frames (about 200 a second) until the condition holds or the time runs out.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 60, Action? eachFrame = null)
    {
        World.MakeCurrent();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            World.Step();
            eachFrame?.Invoke();
            Thread.Sleep(5);
        }

        return condition();
    }

    public void StepFor(double seconds, Action? eachFrame = null) => StepUntil(() => false, seconds, eachFrame);

    /// <summary>
    /// Steps until a second player of <paramref name="clip"/>, started now, has shown <paramref name="frames"/>
    /// frames: the event that shows a playing player would have moved on by then. The witness is removed.
    /// </summary>
    public void StepWhileAWitnessPlays(string clip, int frames)
    {
        var witness = AddPlayer(clip);
        var shown = StepUntil(() => witness.Frame >= frames);
        SceneObject.Destroy(witness.SceneObject);
        World.Step();
        if (!shown)
        {
            throw new TimeoutException($"The witness of {clip} did not reach frame {frames}.");
        }
    }

    public static bool IsRunning(int pid) => File.Exists($"/proc/{pid}/stat") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);

    public void Dispose() => World.Dispose();
}
