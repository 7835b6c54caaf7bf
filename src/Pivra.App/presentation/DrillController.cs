using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Grows its object into view while <see cref="IsDrilling"/> is set and shrinks it out of view when it is
/// cleared, at a size factor of 3 a second. Full size is the scale the object was authored with; at a
/// factor of 0 its renderers are switched off instead of drawing a collapsed transform.
/// </summary>
[ContentType("DrillController")]
public sealed class DrillController : Behaviour
{
    /// <summary>The size factor's change per second: a full grow or shrink takes a third of a second.</summary>
    public const float Rate = 3f;

    /// <summary>The smallest scale factor written; a zero scale would make the transform singular.</summary>
    public const float MinimumScale = 1e-4f;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool IsDrilling;

    private float mDrillLerpPercentage;
    private Vector3 _fullScale = Vector3.One;
    private readonly List<Renderer> _hidden = [];

    /// <summary>The current size factor, 0 to 1.</summary>
    public float DrillLerpPercentage => mDrillLerpPercentage;

    protected override void Awake() => _fullScale = Transform.LocalScale;

    protected override void Update()
    {
        if (IsDrilling && mDrillLerpPercentage < 1)
        {
            mDrillLerpPercentage = Math.Min(mDrillLerpPercentage + (Rate * Time.DeltaTime), 1);
        }
        else if (!IsDrilling && mDrillLerpPercentage > 0)
        {
            mDrillLerpPercentage = Math.Max(mDrillLerpPercentage - (Rate * Time.DeltaTime), 0);
        }
        else
        {
            return;
        }

        Transform.LocalScale = _fullScale * Math.Max(mDrillLerpPercentage, MinimumScale);
        ShowRenderers(mDrillLerpPercentage > 0);
    }

    // Renderers this component switched off come back on; ones the content switched off stay off.
    private void ShowRenderers(bool show)
    {
        if (show)
        {
            foreach (var renderer in _hidden.Where(r => r.IsAlive()))
            {
                renderer.Enabled = true;
            }

            _hidden.Clear();
            return;
        }

        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => r.Enabled))
        {
            renderer.Enabled = false;
            _hidden.Add(renderer);
        }
    }
}
