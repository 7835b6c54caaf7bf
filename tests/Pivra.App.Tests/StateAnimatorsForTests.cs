using Pivra.Engine;

namespace Pivra.App.Tests;

internal static class StateAnimatorsForTests
{
    /// <summary>An animator with empty states of the given names, for asserting which state was played.</summary>
    public static Animator Add(SceneObject o, params string[] states)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            States = states.Select(s => new AnimatorState { Name = s, Clip = new AnimationClip { Name = s } }).ToList(),
        };
        return animator;
    }
}
