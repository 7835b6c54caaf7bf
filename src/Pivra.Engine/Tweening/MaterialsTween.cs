namespace Pivra.Engine;

/// <summary>
/// Moves the main colour ("_Color") of several materials together, each from its own start to its own
/// end; with <c>alphaOnly</c> only the alpha moves and red, green and blue stay as they are each step.
/// </summary>
internal sealed class MaterialsTween : Tween
{
    private readonly Material[] _materials;
    private readonly Func<bool> _alive;
    private readonly bool _alphaOnly;
    private Color[] _start;
    private Color[] _end;
    private bool _startFixed;

    public MaterialsTween(object target, Func<bool> alive, Material[] materials, Func<Material, Color> end, bool alphaOnly, float duration)
        : base(target, duration)
    {
        _materials = materials;
        _alive = alive;
        _alphaOnly = alphaOnly;
        _end = [.. materials.Select(end)];
        _start = [.. _end];
    }

    private protected override void CaptureStart()
    {
        if (!_startFixed)
        {
            _start = [.. _materials.Select(m => m.Color)];
        }
    }

    private protected override void ReverseFromCurrent()
    {
        _start = _end;
        _end = [.. _materials.Select(m => m.Color)];
        _startFixed = true;
    }

    private protected override void SetValue(float eased)
    {
        for (var i = 0; i < _materials.Length; i++)
        {
            var value = eased >= 1 ? _end[i] : Color.Lerp(_start[i], _end[i], eased);
            var material = _materials[i];
            material.Color = _alphaOnly ? material.Color with { A = value.A } : value;
        }
    }

    private protected override bool IsTargetAlive() => _alive();
}
