using Pivra.Testing;
using Pivra.Engine;

namespace Pivra.Ar.Tests.Support;

/// <summary>
/// A headless world with one running scene, an in-memory log and the AR engine mapped. Camera sources and tracking
/// run on real threads, so frames are stepped on the real clock.
/// </summary>
internal sealed class ArTestWorld : IDisposable
{
    public ArTestWorld(ArOptions options)
    {
        World = new World(new HeadlessBackend());
        World.Logger.AddSink(Log);
        World.MapUi();
        World.Scenes.Register("Test", _ => { });
        World.Scenes.LoadScene("Test");
        World.Step();
        Engine = World.MapAr(options);
    }

    public World World { get; }

    public ArEngine Engine { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>An AR camera object with its camera enabled, and the engine initialised.</summary>
    public ArCamera StartCamera()
    {
        World.MakeCurrent();
        var cameraObject = new SceneObject("ARCamera");
        var camera = cameraObject.AddComponent<ArCamera>();
        Engine.Initialize();
        return camera;
    }

    /// <summary>Steps frames about 60 times a second until the condition holds; false when the time ran out.</summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 30) => RealTimeStepping.Until(() => World.Step(), condition, timeoutSeconds);

    /// <summary>Steps frames for the given time.</summary>
    public void StepFor(double seconds) => StepUntil(() => false, seconds);

    public void Dispose() => World.Dispose();
}
