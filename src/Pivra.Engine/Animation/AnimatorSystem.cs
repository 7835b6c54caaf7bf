using System.Runtime.CompilerServices;

namespace Pivra.Engine;

/// <summary>The enabled animators of one world, advanced in the animators phase of each frame, after the tweens.</summary>
public sealed class AnimatorSystem
{
    private static readonly ConditionalWeakTable<World, AnimatorSystem> Systems = new();
    private readonly List<Animator> _animators = [];
    private readonly World _world;

    private AnimatorSystem(World world)
    {
        _world = world;
        world.Hook(FramePhase.Animators, Tick);
    }

    public int Count => _animators.Count;

    public static AnimatorSystem For(World world) => Systems.GetValue(world, w => new AnimatorSystem(w));

    internal void Register(Animator animator)
    {
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    private void Tick()
    {
        var delta = _world.Time.DeltaTime;
        foreach (var animator in _animators.ToArray())
        {
            if (!animator.IsAlive() || !animator.IsActiveAndEnabled)
            {
                continue;
            }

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
