/*
 * Advances registered animators by the world's delta time. Animators register in OnEnable and
 * leave in OnDisable or OnDestroy, while the constructor hooks Tick into the frame.
 */
namespace Pivra.Engine;

/// <summary>The enabled animators of one world, advanced in the animators phase of each frame, after the tweens.</summary>
[MappedBy(nameof(AnimationEntry.MapAnimation))]
public sealed class AnimatorSystem
{
    private readonly List<Animator> _animators = [];
    private readonly World _world;

    internal AnimatorSystem(World world)
    {
        _world = world;
        world.Hook(FramePhase.Animators, Tick);
    }

    public int Count => _animators.Count;

    internal void Register(Animator animator)
    {
        // A second entry would advance the animator twice per frame.
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    private void Tick()
    {
        var delta = _world.Time.DeltaTime;
        // Loops over a copy, since an animated active flag can register or unregister animators
        // meanwhile.
        foreach (var animator in _animators.ToArray())
        {
            // The copy may still hold animators disabled earlier in this pass.
            if (!animator.IsAlive() || !animator.IsActiveAndEnabled)
            {
                continue;
            }

            // Caught per animator, so one failure does not stop the rest.
            try
            {
                animator.Advance(delta);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
