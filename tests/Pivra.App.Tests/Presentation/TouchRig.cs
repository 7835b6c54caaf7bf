using System.Numerics;
using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

/// <summary>
/// A world with one model under a parent and a probe that counts fixed steps; touches are given frame by
/// frame as a touch screen would report them.
/// </summary>
internal sealed class TouchRig : IDisposable
{
    private readonly AppTestWorld _app;

    public TouchRig(Action<SceneObject> build)
    {
        _app = new AppTestWorld(_ =>
        {
            Model = new SceneObject("Model");
            Model.AddComponent<FixedStepProbe>().Rig = this;
            build(Model);
        });
        _app.Step(1, 0.001f);
    }

    public SceneObject Model { get; private set; } = null!;

    public World World => _app.World;

    public MemoryLogSink Log => _app.Log;

    public int FixedSteps { get; set; }

    /// <summary>One frame of <paramref name="delta"/> seconds with these touches; returns the fixed steps it ran.</summary>
    public int Frame(float delta, params Touch[] touches)
    {
        World.Input.SetTouches(touches);
        var before = FixedSteps;
        World.Step(delta);
        return FixedSteps - before;
    }

    /// <summary>A frame with exactly one fixed step.</summary>
    public void Step(params Touch[] touches) => Assert.Equal(1, Frame(FrameTime.DefaultFixedDeltaTime, touches));

    /// <summary>A frame that runs no fixed step (only the per-frame update sees it).</summary>
    public void StepBetweenFixedSteps(params Touch[] touches) => Assert.Equal(0, Frame(0.0005f, touches));

    public static Touch Finger(int id, float x, float y, TouchPhase phase, float dx = 0, float dy = 0) =>
        new(id, new Vector2(x, y), new Vector2(dx, dy), phase);

    public void Dispose() => _app.Dispose();

    private sealed class FixedStepProbe : Behaviour
    {
        public TouchRig? Rig { get; set; }

        protected override void FixedUpdate()
        {
            if (Rig is not null)
            {
                Rig.FixedSteps++;
            }
        }
    }
}
