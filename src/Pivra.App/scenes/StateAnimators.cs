using Pivra.Engine;

namespace Pivra.App;

/// <summary>Animators with named states built in code for the app's own scenes.</summary>
internal static class StateAnimators
{
    /// <summary>Adds an animator whose entry state is the last one given (the state at rest).</summary>
    public static Animator Add(SceneObject o, params (string State, AnimationClip Clip)[] states)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Name = o.Name,
            DefaultState = states[^1].State,
            States = states.Select(s => new AnimatorState { Name = s.State, Clip = s.Clip }).ToList(),
        };
        return animator;
    }

    public static AnimationClip Show(params string[] paths) => Active(paths, true);

    public static AnimationClip Hide(params string[] paths) => Active(paths, false);

    private static AnimationClip Active(string[] paths, bool on) => new()
    {
        Name = on ? "Show" : "Hide",
        Curves = [.. paths.Select(p => Switch(p, on))],
    };

    private static AnimationCurve Switch(string path, bool on) =>
        new() { Path = path, Property = AnimationProperty.Active, Keys = [new Keyframe(0, on ? 1 : 0)] };

    /// <summary>Shows <paramref name="path"/> and <paramref name="alsoShown"/>, and breathes the alpha of <paramref name="pulsing"/>, looping.</summary>
    public static AnimationClip Pulse(string path, string pulsing, float period, params string[] alsoShown) => new()
    {
        Name = "Pulse",
        Loop = true,
        Length = period,
        Curves =
        [
            Switch(path, true),
            .. alsoShown.Select(p => Switch(p, true)),
            new AnimationCurve
            {
                Path = pulsing,
                Property = AnimationProperty.Alpha,
                Keys = [new Keyframe(0, 0.08f), new Keyframe(period / 2, 0.3f), new Keyframe(period, 0.08f)],
            },
        ],
    };
}
