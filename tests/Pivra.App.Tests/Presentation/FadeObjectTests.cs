/*
 * Drives an opacity fade frame by frame and checks the ratio, the material colour and the blend
 * setup together. Each test builds a Rig whose model has two material slots and whose neighbour
 * shares the first material, then flips IsVisible or calls SetInitialOpacity and steps the world.
 * MaterialSetup.Of turns a material's blend properties, keywords and queue into one comparable
 * value. The fade may write only to the model's own copies, so Shared must keep its colour and
 * queue throughout.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

/// <summary>FadeObject: opacity frame by frame towards IsVisible, with the opaque setup only while fully visible.</summary>
public sealed class FadeObjectTests
{
    private static readonly Color Authored = new(0.2f, 0.6f, 0.4f);

    private sealed class Rig : IDisposable
    {
        public Rig(bool visible, float duration = 1f, Action<FadeObject>? configure = null)
        {
            Shared = new Material { Color = Authored };
            // This material has no _Color property, so it covers the slot where there is no alpha
            // to write but the blend setup still has to change.
            Bare = new Material("Unlit/Texture");
            World = new AppTestWorld(_ =>
            {
                var model = new SceneObject("Model");
                Renderer = model.AddComponent<MeshRenderer>();
                Renderer.SharedMaterials = [Shared, Bare];
                Neighbour = new SceneObject("Neighbour").AddComponent<MeshRenderer>();
                Neighbour.SharedMaterial = Shared;
                Fade = model.AddComponent<FadeObject>();
                Fade.IsVisible = visible;
                Fade.FadeDuration = duration;
                // The null entry stays in the list for every test, so a fade has to get past an
                // empty renderer slot without failing.
                Fade.RenderersToFade = [Renderer, null];
                // Runs after the fields above are set, so a test can override them or call into
                // the component while the scene is still being built.
                configure?.Invoke(Fade);
            });
        }

        public AppTestWorld World { get; }

        public Material Shared { get; }

        public Material Bare { get; }

        public MeshRenderer Renderer { get; private set; } = null!;

        public MeshRenderer Neighbour { get; private set; } = null!;

        public FadeObject Fade { get; private set; } = null!;

        public float Alpha => Renderer.Materials[0].Color.A;

        public MaterialSetup[] Setups => [.. Renderer.Materials.Select(MaterialSetup.Of)];

        /// <summary>
        /// Checks both slots, so the material without a main colour has to switch setup along with
        /// the coloured one.
        /// </summary>
        public void AssertSetup(MaterialSetup expected) => Assert.All(Setups, s => Assert.Equal(expected, s));

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// No frame is stepped before the first checks: the state has to be right from creation. The
    /// values written afterwards, alpha 0.3 and queue 2100, would be overwritten if a resting fade
    /// kept applying its own.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void At_creation_the_opacity_and_setup_match_IsVisible_and_resting_touches_no_material(bool visible, float opacity)
    {
        using var rig = new Rig(visible);

        Assert.Equal(opacity, rig.Fade.FadeRatio);
        Assert.Equal(opacity, rig.Alpha);
        rig.AssertSetup(visible ? MaterialSetup.Opaque : MaterialSetup.Transparent);

        // Resting: whatever else changes on the materials stays.
        rig.Renderer.Materials[0].Color = Authored with { A = 0.3f };
        rig.Renderer.Materials[0].RenderQueue = 2100;
        rig.World.Step(30);
        Assert.Equal(0.3f, rig.Alpha);
        Assert.Equal(2100, rig.Renderer.Materials[0].RenderQueue);
    }

    [Fact]
    public void The_fade_works_on_own_copies_and_never_changes_an_object_sharing_the_material()
    {
        using var rig = new Rig(visible: true);
        rig.Fade.IsVisible = false;
        rig.World.Step(30);

        // Ownership is checked before Alpha reads the Materials list, so the answer cannot come
        // from the test's own read.
        Assert.True(rig.Renderer.HasOwnMaterial(0) && rig.Renderer.HasOwnMaterial(1));
        Assert.InRange(rig.Alpha, 0.45f, 0.55f);
        Assert.Same(rig.Shared, rig.Neighbour.ActiveMaterial);
        Assert.Equal(Authored, rig.Shared.Color);
        // The shared material never received a blend property and keeps queue 2000, which shows
        // that the setup went to the copies as well as the alpha.
        Assert.False(rig.Shared.HasProperty("_SrcBlend"));
        Assert.Equal(2000, rig.Shared.RenderQueue);
    }

    [Fact]
    public void A_material_without_a_main_colour_keeps_its_colour_but_takes_the_setup()
    {
        using var rig = new Rig(visible: true);
        rig.Fade.IsVisible = false;
        rig.World.Step(10);

        var bare = rig.Renderer.Materials[1];
        Assert.False(bare.HasProperty("_Color"));
        Assert.Equal(MaterialSetup.Transparent, MaterialSetup.Of(bare));
    }

    /// <summary>
    /// At the default step 30 frames are about half of the one-second fade, so alpha is near 0.5.
    /// The 90-frame row runs past the end and checks that the opacity stops at 0 instead of going
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(30, 0.5f)]
    [InlineData(60, 0f)]
    [InlineData(90, 0f)]
    public void Fading_out_a_visible_object_over_one_second(int frames, float alpha)
    {
        using var rig = new Rig(visible: true);
        rig.Fade.IsVisible = false;

        rig.World.Step(frames);

        Assert.Equal(alpha, rig.Alpha, 0.01f);
        Assert.Equal(rig.Fade.FadeRatio, rig.Alpha);
        Assert.Equal(Authored with { A = rig.Alpha }, rig.Renderer.Materials[0].Color);
        rig.AssertSetup(MaterialSetup.Transparent);
    }

    [Fact]
    public void Turned_back_at_0_4_the_opacity_rises_from_there_and_turns_opaque_only_in_the_frame_it_reaches_1()
    {
        using var rig = new Rig(visible: true);
        rig.Fade.IsVisible = false;
        // Five steps of 0.12 s take 0.6 off the full opacity and leave 0.4.
        rig.World.Step(5, 0.12f);
        Assert.Equal(0.4f, rig.Fade.FadeRatio, 0.001f);

        rig.Fade.IsVisible = true;
        var seen = new List<(float Ratio, MaterialSetup Setup)>();
        for (var i = 0; i < 6; i++)
        {
            rig.World.Step(1, 0.12f);
            seen.Add((rig.Fade.FadeRatio, rig.Setups[0]));
        }

        // The rising ratios are about 0.52, 0.64, 0.76 and 0.88, then 1 in the fifth frame. The
        // setup must stay transparent for the first four, because an opaque setup would draw a
        // partly faded object as solid.
        Assert.Equal(0.52f, seen[0].Ratio, 0.001f);
        Assert.All(seen.Take(4), s => Assert.Equal(MaterialSetup.Transparent, s.Setup));
        Assert.All(seen.Take(4), s => Assert.True(s.Ratio < 1));
        Assert.Equal((1f, MaterialSetup.Opaque), seen[4]);
        Assert.Equal((1f, MaterialSetup.Opaque), seen[5]);
        Assert.Equal(1f, rig.Alpha);
    }

    [Fact]
    public void A_fade_in_that_lands_exactly_on_1_turns_opaque()
    {
        using var rig = new Rig(visible: false);
        rig.Fade.IsVisible = true;

        // Quarter seconds add up to exactly 1.0 in binary floating point.
        rig.World.Step(4, 0.25f);

        Assert.Equal(1f, rig.Fade.FadeRatio);
        rig.AssertSetup(MaterialSetup.Opaque);
    }

    /// <summary>
    /// The call takes effect without a frame step. From 0.5 one quarter-second step gives 0.75, and
    /// a second reaches 1 and with it the opaque setup.
    /// </summary>
    [Fact]
    public void SetInitialOpacity_sets_the_opacity_and_transparent_setup_at_once_and_a_fade_in_goes_on_from_it()
    {
        using var rig = new Rig(visible: true);

        rig.Fade.SetInitialOpacity(0.5f);

        Assert.Equal(0.5f, rig.Alpha);
        rig.AssertSetup(MaterialSetup.Transparent);
        rig.World.Step(1, 0.25f);
        Assert.Equal(0.75f, rig.Alpha);
        rig.World.Step(1, 0.25f);
        rig.AssertSetup(MaterialSetup.Opaque);
    }

    [Fact]
    public void Content_that_set_the_opacity_before_creation_is_not_overridden()
    {
        // IsVisible is true, so creation would otherwise start at 1. The ratio is read without
        // stepping, since a frame would already raise it from 0.25.
        using var rig = new Rig(visible: true, configure: f => f.SetInitialOpacity(0.25f));

        Assert.Equal(0.25f, rig.Fade.FadeRatio);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain "duration
    /// &lt;= 0" check would let it through into a division.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_duration_of_zero_or_less_completes_each_fade_in_one_frame(float duration)
    {
        using var rig = new Rig(visible: true, duration);

        rig.Fade.IsVisible = false;
        rig.World.Step();
        Assert.Equal(0f, rig.Alpha);
        rig.AssertSetup(MaterialSetup.Transparent);

        rig.Fade.IsVisible = true;
        rig.World.Step();
        Assert.Equal(1f, rig.Alpha);
        rig.AssertSetup(MaterialSetup.Opaque);
    }

    [Fact]
    public void The_copies_go_with_their_object()
    {
        using var rig = new Rig(visible: true);
        rig.Fade.IsVisible = false;
        rig.World.Step(10);

        // The renderer reference is still held after the destroy, so the test can ask it whether
        // it owns copies. The shared material belongs to others too and must survive unchanged.
        SceneObject.Destroy(rig.Renderer.SceneObject);
        rig.World.Step(2);

        Assert.False(rig.Renderer.HasOwnMaterial(0));
        Assert.False(rig.Renderer.HasOwnMaterial(1));
        Assert.Equal(Authored, rig.Shared.Color);
    }
}
