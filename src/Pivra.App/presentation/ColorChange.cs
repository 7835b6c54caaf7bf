using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Recolours one object of the content: four colour sets, each tweened onto all of the object's
/// materials or set at once on one chosen material. Works on the renderer's own material copies, so
/// objects sharing a material keep their colours. Links go through the app's URL opener.
/// </summary>
[ContentType("ColorChange")]
public sealed class ColorChange : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? gameobject;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float colorfrom;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Red;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Green;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Blue;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Alpha;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Red_2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Green_2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Blue_2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Alpha_2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Red_3;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Green_3;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Blue_3;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Alpha_3;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Red_4;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Green_4;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Blue_4;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float Alpha_4;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool fromstart;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public int Element1;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public int Element2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public int Element3;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public int Element4;

    protected override void Start()
    {
        if (fromstart)
        {
            Colorchange_11();
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Colorchange_1() => TweenTo(ColorSet(1));

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Colorchange_2() => TweenTo(ColorSet(2));

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Colorchange_3() => TweenTo(ColorSet(3));

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Colorchange_4() => TweenTo(ColorSet(4));

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Colorchange_11() => SetOn(Element1, ColorSet(1));

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Colorchange_12() => SetOn(Element2, ColorSet(2));

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Colorchange_13() => SetOn(Element3, ColorSet(3));

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Colorchange_14() => SetOn(Element4, ColorSet(4));

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Link(string url) => UrlOpener.Open(url);

    /// <summary>Colour set <paramref name="k"/> (1 to 4) as red, green, blue, alpha.</summary>
    public Color ColorSet(int k) => k switch
    {
        1 => new Color(Red, Green, Blue, Alpha),
        2 => new Color(Red_2, Green_2, Blue_2, Alpha_2),
        3 => new Color(Red_3, Green_3, Blue_3, Alpha_3),
        4 => new Color(Red_4, Green_4, Blue_4, Alpha_4),
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "colour sets are 1 to 4"),
    };

    private MeshRenderer? Target() => gameobject.IsAlive() ? gameobject!.GetComponent<MeshRenderer>() : null;

    private void TweenTo(Color color)
    {
        if (Target() is { } renderer)
        {
            renderer.DoColor(color, colorfrom);
        }
    }

    // An index outside the renderer's material list changes nothing.
    private void SetOn(int element, Color color)
    {
        if (Target() is { } renderer && element >= 0 && element < renderer.MaterialCount)
        {
            renderer.Materials[element].Color = color;
        }
    }
}
