namespace Pivra.Engine;

/// <summary>The running tweens of one world, advanced in the tweens phase of each frame.</summary>
[MappedBy(nameof(Tweens.MapTweens))]
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private readonly World _world;

    internal TweenRunner(World world)
    {
        _world = world;
        world.Hook(FramePhase.Tweens, Tick);
    }

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; the number killed.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.IsActive && ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public bool IsTweening(object target) => _tweens.Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    private void Tick()
    {
        var delta = _world.Time.DeltaTime;
        // Tweens started by OnComplete callbacks join the list and begin in the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            try
            {
                tween.Advance(delta);
            }
            catch (Exception e)
            {
                tween.Kill();
                Log.Exception(e);
            }
        }

        _tweens.RemoveAll(t => !t.IsActive);
    }
}
