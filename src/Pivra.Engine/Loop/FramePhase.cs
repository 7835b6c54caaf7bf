namespace Pivra.Engine;

/// <summary>The points of the frame where subsystems hook in, in the order they run.</summary>
public enum FramePhase
{
    Input,
    FixedStep,
    Ar,
    Update,
    Routines,
    Animation,
    LateUpdate,
    Render,
    EndOfFrame,
    Present,
}
