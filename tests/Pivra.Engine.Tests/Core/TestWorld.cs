using Pivra.Engine;

namespace Pivra.Engine.Tests.Core;

/// <summary>A headless world on a manual clock with one running scene and an in-memory log.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        World = new World(new HeadlessBackend(), new ManualClock());
        World.Logger.AddSink(LogSink);
        World.Scenes.Register("Test", _ => { });
        World.Scenes.LoadScene("Test");
    }

    public World World { get; }

    public MemoryLogSink LogSink { get; } = new();

    public void Step(int frames = 1, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(delta);
        }
    }

    public void Dispose() => World.Dispose();
}
