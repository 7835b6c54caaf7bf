namespace Pivra.Engine;

/// <summary>
/// The points of the frame where subsystems hook in, in the order they run. Where each falls among the
/// behaviours' own calls is laid out at <see cref="World"/>'s frame step.
/// </summary>
public enum FramePhase
{
    Input,
    FixedStep,
    Ar,
    Update,
    Routines,
    Tweens,
    Animators,
    LateUpdate,
    Layout,
    Render,
    EndOfFrame,
    Present,
}
