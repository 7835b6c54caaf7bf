/*
 * Drives one value through its accessors: the start is read by CaptureStart or swapped in by
 * ReverseFromCurrent, and SetValue writes each eased step.
 */
namespace Pivra.Engine;

/// <summary>A tween of one value of type <typeparamref name="T"/> read and written through accessors.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T> _snap;
    private readonly Func<bool> _alive;
    private T _start;
    private T _end;
    /// <summary>
    /// Set by ReverseFromCurrent so that a later CaptureStart does not overwrite the swapped start.
    /// </summary>
    private bool _startFixed;

    public ValueTween(object target, Func<bool> alive, Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T> snap)
        : base(target, duration)
    {
        _alive = alive;
        _getter = getter;
        _setter = setter;
        _end = end;
        _start = end;
        _lerp = lerp;
        _snap = snap;
    }

    private protected override void CaptureStart()
    {
        if (!_startFixed)
        {
            _start = _getter();
        }
    }

    private protected override void ReverseFromCurrent()
    {
        // The old end must be saved before it is overwritten: with end 10 and current value 3, the
        // tween runs from 10 to 3.
        _start = _end;
        _end = _getter();
        _startFixed = true;
    }

    private protected override void SetValue(float eased)
    {
        // From 1 upwards the exact end is written, so easing cannot overshoot it.
        var value = eased >= 1 ? _end : _lerp(_start, _end, eased);
        _setter(Snapping ? _snap(value) : value);
    }

    private protected override bool IsTargetAlive() => _alive();
}
