using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Fades a fixed list of renderers between fully transparent and fully opaque, frame by frame, towards
/// what <see cref="IsVisible"/> names; their materials are in the opaque setup only while fully visible.
/// Works on the renderers' own material copies, so objects sharing a material are left alone.
/// </summary>
[ContentType("FadeObject")]
public sealed class FadeObject : Behaviour
{
    public const string SHADER_COLOR_PROPERTY = "_Color";
    public const string SHADER_FLAG_SOURCE_BLEND = "_SrcBlend";
    public const string SHADER_FLAG_DESTINATION_BLEND = "_DstBlend";
    public const string SHADER_FLAG_ZWRITE = "_ZWrite";
    public const string SHADER_KEYWORD_ALPHA_TEST = "_ALPHATEST_ON";
    public const string SHADER_KEYWORD_ALPHA_BLEND = "_ALPHABLEND_ON";
    public const string SHADER_KEYWORD_ALPHA_MULTIPLY = "_ALPHAPREMULTIPLY_ON";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool IsVisible;

    /// <summary>Seconds for a full fade; zero or less (or not a number) completes a fade at once.</summary>
    /// <remarks>Bound by name from content bundles and scenes; keep the name.</remarks>
    [BundleSettable]
    public float FadeDuration = 1.0f;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public List<Renderer?> RenderersToFade = [];

    private float mFadeRatio;
    private bool mIsInitialOpacitySet;

    /// <summary>The current opacity, 0 to 1.</summary>
    public float FadeRatio => mFadeRatio;

    protected override void Awake()
    {
        // Own copies from here on: a material other objects share never fades with this one.
        foreach (var renderer in Renderers())
        {
            _ = renderer.Materials;
        }

        if (!mIsInitialOpacitySet)
        {
            SetInitialOpacity(IsVisible ? 1 : 0);
        }
    }

    protected override void Update()
    {
        if (IsVisible && mFadeRatio < 1)
        {
            mFadeRatio += Step();

            // Landing exactly on 1 completes the fade as much as passing it does.
            if (mFadeRatio >= 1)
            {
                mFadeRatio = 1;
                SetOpaque();
            }

            SetOpacity(mFadeRatio);
        }
        else if (!IsVisible && mFadeRatio > 0)
        {
            mFadeRatio = Math.Max(mFadeRatio - Step(), 0);
            SetOpacity(mFadeRatio);
            SetTransparent();
        }
    }

    /// <summary>Sets the opacity and the matching material setup at once.</summary>
    /// <remarks>Bound by name from content bundles and scenes; keep the name.</remarks>
    public void SetInitialOpacity(float opacity)
    {
        opacity = float.IsNaN(opacity) ? 0 : Math.Clamp(opacity, 0, 1);
        mFadeRatio = opacity;
        SetOpacity(opacity);
        if (opacity >= 1)
        {
            SetOpaque();
        }
        else
        {
            SetTransparent();
        }

        mIsInitialOpacitySet = true;
    }

    /// <summary>Writes <paramref name="opacity"/> into the alpha of every material with a main colour.</summary>
    internal void SetOpacity(float opacity)
    {
        foreach (var material in Materials())
        {
            if (material.HasProperty(SHADER_COLOR_PROPERTY))
            {
                material.SetColor(SHADER_COLOR_PROPERTY, material.GetColor(SHADER_COLOR_PROPERTY) with { A = opacity });
            }
        }
    }

    internal void SetOpaque() => Apply(BlendFactors.One, BlendFactors.Zero, zWrite: 1, alphaBlend: false, queue: -1);

    internal void SetTransparent() => Apply(BlendFactors.SrcAlpha, BlendFactors.OneMinusSrcAlpha, zWrite: 0, alphaBlend: true, queue: RenderQueues.Transparent);

    // A full fade per FadeDuration; a duration that is not above zero jumps the whole way in one frame.
    private float Step() => FadeDuration > 0 ? Time.DeltaTime / FadeDuration : 1;

    private void Apply(int source, int destination, int zWrite, bool alphaBlend, int queue)
    {
        foreach (var material in Materials())
        {
            material.SetInt(SHADER_FLAG_SOURCE_BLEND, source);
            material.SetInt(SHADER_FLAG_DESTINATION_BLEND, destination);
            material.SetInt(SHADER_FLAG_ZWRITE, zWrite);
            material.DisableKeyword(SHADER_KEYWORD_ALPHA_TEST);
            if (alphaBlend)
            {
                material.EnableKeyword(SHADER_KEYWORD_ALPHA_BLEND);
            }
            else
            {
                material.DisableKeyword(SHADER_KEYWORD_ALPHA_BLEND);
            }

            material.DisableKeyword(SHADER_KEYWORD_ALPHA_MULTIPLY);
            material.RenderQueue = queue;
        }
    }

    private IEnumerable<MeshRenderer> Renderers() => RenderersToFade.OfType<MeshRenderer>().Where(r => r.IsAlive());

    private IEnumerable<Material> Materials() => Renderers().SelectMany(r => r.Materials);
}
