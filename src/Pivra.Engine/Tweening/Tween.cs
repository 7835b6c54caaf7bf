namespace Pivra.Engine;

/// <summary>
/// A to-tween: moves one value from what it is when the tween starts (after its delay) to an end value
/// over a duration, along an easing curve. Created by the Do… extension methods; advanced once a frame
/// after routines; killed silently when the object it moves is destroyed.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private float _elapsed;
    private int _loopsDone;
    private bool _started;

    private protected Tween(object target, float duration)
    {
        Target = target;
        Duration = Math.Max(0, duration);
    }

    /// <summary>What the tween moves (a transform, graphic, material...); used to kill tweens by target.</summary>
    public object Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Values are rounded to whole units on every step.</summary>
    public bool Snapping { get; private set; }

    /// <summary>Rounds to run; -1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Still running (waiting for its delay counts as running).</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Eased progress of the current round, 0..1 (overshooting eases may leave the range).</summary>
    public float Progress { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetSnapping(bool snapping = true)
    {
        Snapping = snapping;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>
    /// Turns the tween round: the value jumps to the given end value now and runs back to the value it
    /// had before.
    /// </summary>
    public Tween From()
    {
        if (_started)
        {
            throw new InvalidOperationException("A tween can be turned round only before it starts.");
        }

        ReverseFromCurrent();
        _started = true;
        Apply(0);
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and raises OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && IsTargetAlive())
        {
            if (!_started)
            {
                CaptureStart();
            }

            Apply(1);
            Finish();
            return;
        }

        IsKilled = true;
    }

    /// <summary>Advances by <paramref name="delta"/> seconds; false once the tween is over.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (!IsTargetAlive())
        {
            IsKilled = true;
            return false;
        }

        if (Delay > 0)
        {
            Delay -= delta;
            if (Delay > 0)
            {
                return true;
            }

            delta = -Delay;
            Delay = 0;
        }

        if (!_started)
        {
            _started = true;
            CaptureStart();
        }

        _elapsed += delta;
        while (true)
        {
            var round = Duration <= 0 ? 1f : Math.Min(1f, _elapsed / Duration);
            var backwards = LoopType == LoopType.Yoyo && _loopsDone % 2 == 1;
            Apply(backwards ? 1 - round : round);
            if (round < 1)
            {
                return true;
            }

            _loopsDone++;
            if (Loops > 0 && _loopsDone >= Loops)
            {
                Finish();
                return false;
            }

            if (Duration <= 0)
            {
                // An endless zero-length tween runs one round a frame.
                return true;
            }

            _elapsed -= Duration;
        }
    }

    private void Apply(float round)
    {
        Progress = round <= 0 ? 0 : round >= 1 ? 1 : Easing.Evaluate(Ease, round);
        SetValue(Progress);
    }

    private void Finish()
    {
        IsComplete = true;
        if (_onComplete is null)
        {
            return;
        }

        try
        {
            _onComplete();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Reads the start value from the target.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Makes the current value the end and the end value the start.</summary>
    private protected abstract void ReverseFromCurrent();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> into the target.</summary>
    private protected abstract void SetValue(float eased);

    private protected abstract bool IsTargetAlive();
}
