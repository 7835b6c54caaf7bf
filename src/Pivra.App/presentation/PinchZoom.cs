using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Scales its object with a two-finger pinch, absolutely: the scale at the pinch's start times the
/// fingers' distance over their distance at the start. Only the first two touches count. A pinch whose
/// start was not seen (the component came up mid-pinch, or the second finger changed) leaves the scale
/// alone, as does a start with both fingers on one point; the result stays within
/// [<see cref="MinScale"/>, <see cref="MaxScale"/>] times the scale the object started with.
/// </summary>
[ContentType("PinchZoom")]
public sealed class PinchZoom : Behaviour
{
    private const float MinStartDistance = 1e-3f;
    private const int NoFinger = int.MinValue;

    /// <summary>Screen distance between the first two touches when the second one began; state, bound by name.</summary>
    public float initialFingersDistance;

    /// <summary>The object's local scale when the second touch began; state, bound by name.</summary>
    public Vector3 initialScale;

    /// <summary>Smallest scale a pinch reaches, as a factor of the object's scale when it started.</summary>
    [BundleSettable]
    public float MinScale { get; set; } = 0.25f;

    /// <summary>Largest scale a pinch reaches, as a factor of the object's scale when it started.</summary>
    [BundleSettable]
    public float MaxScale { get; set; } = 4f;

    // The finger whose began phase gave the start values; the pinch follows only that finger.
    private int _pinchFinger = NoFinger;
    private Vector3 _restScale;
    private bool _rested;

    protected override void OnEnable() => World.Current?.Input.TakeTouches(this);

    protected override void OnDisable()
    {
        World.Current?.Input.ReleaseTouches(this);
        _pinchFinger = NoFinger;
    }

    protected override void Start()
    {
        RestScale();
    }

    protected override void FixedUpdate() => Follow(fixedStep: true);

    // Every frame sees every began phase, even one that falls between two fixed steps, and a lift between
    // steps still leaves the scale of the fingers' last distance.
    protected override void Update() => Follow(fixedStep: false);

    private void Follow(bool fixedStep)
    {
        var touches = Input.Touches;
        if (touches.Count < 2)
        {
            return;
        }

        var first = touches[0];
        var second = touches[1];
        if (second.Phase == TouchPhase.Began)
        {
            RestScale();
            initialFingersDistance = Vector2.Distance(first.Position, second.Position);
            initialScale = Transform.LocalScale;
            _pinchFinger = second.FingerId;
            return;
        }

        if (second.FingerId != _pinchFinger)
        {
            return;
        }

        var lifting = second.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (fixedStep || lifting)
        {
            Apply(Vector2.Distance(first.Position, second.Position));
        }

        if (lifting)
        {
            _pinchFinger = NoFinger;
        }
    }

    private void Apply(float distance)
    {
        if (!(initialFingersDistance > MinStartDistance) || !float.IsFinite(distance))
        {
            return;
        }

        var factor = distance / initialFingersDistance;
        var start = initialScale.Length();
        var rest = _restScale.Length();
        if (start > 0 && rest > 0)
        {
            var low = Math.Max(0, MinScale) * rest / start;
            var high = Math.Max(low, MaxScale * rest / start);
            factor = Math.Clamp(factor, low, high);
        }

        if (float.IsFinite(factor))
        {
            Transform.LocalScale = initialScale * factor;
        }
    }

    private void RestScale()
    {
        if (!_rested)
        {
            _rested = true;
            _restScale = Transform.LocalScale;
        }
    }
}
