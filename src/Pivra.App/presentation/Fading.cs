using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// A one-shot alpha fade of one object (its renderers' own materials, children included) through the
/// tweening facility: a fade-out to <see cref="fadefrom"/>, or a fade-in that starts at it and returns to
/// the object's authored alpha.
/// </summary>
[ContentType("Fading")]
public sealed class Fading : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? gameobject;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float fadetime;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float fadefrom;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool fromstart;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool fadeout;

    // The alpha each material had before this component first faded it: what a fade-in returns to, even
    // when a new fade starts while an earlier one is still on its way.
    private readonly Dictionary<Material, float> _authored = new(ReferenceEqualityComparer.Instance);

    protected override void Start()
    {
        if (fromstart)
        {
            Fade();
        }
    }

    /// <summary>Starts the fade the settings describe and returns; the tween advances on its own.</summary>
    /// <remarks>Bound by name from content bundles and scenes; keep the name.</remarks>
    public void Fade()
    {
        if (!gameobject.IsAlive())
        {
            return;
        }

        var target = gameobject!;
        var materials = RendererTweens.MaterialsOf(target);
        foreach (var material in materials)
        {
            _authored.TryAdd(material, material.Color.A);
        }

        // A new fade replaces one still running; a fade-in left running would also hand its partial
        // alpha to the next fade-in as the value to return to.
        target.DoKill();
        if (fadeout)
        {
            target.DoFade(fadefrom, fadetime);
            return;
        }

        foreach (var material in materials)
        {
            material.Color = material.Color with { A = _authored[material] };
        }

        target.DoFade(fadefrom, fadetime).From();
    }
}
