/*
 * Checks that ColorChange recolours one chosen material at once or tweens all of them, and that it
 * leaves shared materials alone. Rig gives two renderers, Model and Twin, the same three materials
 * and points the component at Model only. Tests call an operation by name, step the world where
 * time matters, and read Model's colours. AssertSharedUntouched then uses Twin and the shared
 * materials to show that the changes stayed on Model's own copies.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

/// <summary>ColorChange: colour sets tweened onto all materials or set on one chosen material, on own copies only.</summary>
public sealed class ColorChangeTests
{
    /// <summary>
    /// Three different greys, so a colour that lands on the wrong material, or a material that is
    /// swapped, shows in the comparison.
    /// </summary>
    private static readonly Color[] Authored = [new(0.1f, 0.1f, 0.1f), new(0.2f, 0.2f, 0.2f), new(0.3f, 0.3f, 0.3f)];

    /// <summary>
    /// Set k is at index k - 1. The alphas 1, 0.5, 1 and 0.25 make the fourth component part of the
    /// check.
    /// </summary>
    private static readonly Color[] Sets = [new(1, 0, 0, 1), new(0, 1, 0, 0.5f), new(0, 0, 1, 1), new(1, 1, 0, 0.25f)];

    private sealed class Rig : IDisposable
    {
        public Rig(Action<ColorChange>? configure = null, bool withRenderer = true)
        {
            Shared = [.. Authored.Select(c => new Material { Color = c })];
            World = new AppTestWorld(_ =>
            {
                var model = new SceneObject("Model");
                if (withRenderer)
                {
                    Model = model.AddComponent<MeshRenderer>();
                    Model.SharedMaterials = [.. Shared];
                }

                Twin = new SceneObject("Twin").AddComponent<MeshRenderer>();
                // Each renderer gets its own array, but the material objects in it are the same,
                // so a change to a shared material would show on both.
                Twin.SharedMaterials = [.. Shared];
                Change = new SceneObject("Buttons").AddComponent<ColorChange>();
                Change.gameobject = model;
                Change.colorfrom = 0.5f;
                (Change.Red, Change.Green, Change.Blue, Change.Alpha) = (Sets[0].R, Sets[0].G, Sets[0].B, Sets[0].A);
                (Change.Red_2, Change.Green_2, Change.Blue_2, Change.Alpha_2) = (Sets[1].R, Sets[1].G, Sets[1].B, Sets[1].A);
                (Change.Red_3, Change.Green_3, Change.Blue_3, Change.Alpha_3) = (Sets[2].R, Sets[2].G, Sets[2].B, Sets[2].A);
                (Change.Red_4, Change.Green_4, Change.Blue_4, Change.Alpha_4) = (Sets[3].R, Sets[3].G, Sets[3].B, Sets[3].A);
                (Change.Element1, Change.Element2, Change.Element3, Change.Element4) = (0, 1, 2, 0);
                // Runs after the defaults, so a test can override any of them, and before the
                // world has taken a step of the test's own.
                configure?.Invoke(Change);
            });
            World.Opener.Launcher = Opened.Add;
        }

        public AppTestWorld World { get; }

        public Material[] Shared { get; }

        public MeshRenderer Model { get; private set; } = null!;

        public MeshRenderer Twin { get; private set; } = null!;

        public ColorChange Change { get; private set; } = null!;

        public List<string> Opened { get; } = [];

        /// <summary>
        /// Needs the renderer: Model stays null in a rig built without one.
        /// </summary>
        public Color[] Colours => [.. Model.ActiveMaterials.Select(m => m!.Color)];

        public void Call(string operation) => typeof(ColorChange).GetMethod(operation)!.Invoke(Change, null);

        public void AssertSharedUntouched()
        {
            // The first check finds a shared material whose colour changed, the second a Twin that
            // was given other materials.
            Assert.Equal(Authored, Shared.Select(m => m.Color));
            Assert.Equal(Shared, Twin.ActiveMaterials);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    public void Colorchange_1k_sets_set_k_at_once_on_material_Elementk_only(int k, int element)
    {
        using var rig = new Rig();

        rig.Call("Colorchange_1" + k);

        // Works on a copy, because writing to Authored would spoil the static array for the other
        // tests. With k = 2, element 1 becomes set 2 and the rest stay grey.
        var expected = Authored.ToArray();
        expected[element] = Sets[k - 1];
        Assert.Equal(expected, rig.Colours);
        rig.AssertSharedUntouched();
    }

    /// <summary>
    /// The list has three materials, so 3 is the first index past its end and -1 the last one
    /// before its start.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void An_element_outside_the_material_list_changes_nothing(int element)
    {
        using var rig = new Rig(c => c.Element2 = element);

        rig.Call("Colorchange_12");

        Assert.Equal(Authored, rig.Colours);
    }

    [Fact]
    public void Colorchange_3_with_colorfrom_0_5_reaches_set_3_after_half_a_second_on_every_material()
    {
        using var rig = new Rig();

        rig.Call("Colorchange_3");
        // Five steps of 0.05 s make 0.25 s, half of the duration. The expected share is 0.75, not
        // 0.5, as in a quadratic ease-out: 1 - 0.5 × 0.5. The first material's blue goes from 0.1
        // towards 1 and stands at 0.775.
        rig.World.Step(5, 0.05f);
        Assert.All(rig.Colours.Zip(Authored), p => Assert.Equal(Color.Lerp(p.Second, Sets[2], 0.75f), p.First));
        rig.World.Step(5, 0.05f);

        Assert.Equal([Sets[2], Sets[2], Sets[2]], rig.Colours);
        rig.AssertSharedUntouched();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Colorchange_k_tweens_to_set_k(int k)
    {
        using var rig = new Rig();

        rig.Call("Colorchange_" + k);
        // Eleven steps make 0.55 s, one step beyond the 0.5 s duration, so the end colour must be
        // reached and held.
        rig.World.Step(11, 0.05f);

        Assert.All(rig.Colours, c => Assert.Equal(Sets[k - 1], c));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_fromstart_set_1_is_on_Element1_from_the_first_frame_and_without_it_colours_stay_as_authored(bool fromstart)
    {
        // Element1 is moved to 2, so set 1 must appear on the third material; the first would be
        // the rig's default.
        using var rig = new Rig(c => (c.fromstart, c.Element1) = (fromstart, 2));

        rig.World.Step();

        Assert.Equal(fromstart ? [Authored[0], Authored[1], Sets[0]] : Authored, rig.Colours);
        rig.AssertSharedUntouched();
    }

    [Fact]
    public void An_object_without_a_renderer_is_no_fault()
    {
        using var rig = new Rig(withRenderer: false);

        rig.Call("Colorchange_11");
        rig.Call("Colorchange_2");
        // Twelve steps make 0.6 s, enough for a tween to run past its end, so a failure during any
        // of its frames would reach the log.
        rig.World.Step(12, 0.05f);

        rig.AssertSharedUntouched();
        Assert.DoesNotContain(rig.World.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Theory]
    [InlineData("https://studio.example/colours", true)]
    [InlineData("ftp://studio.example/colours", false)]
    [InlineData("studio.example", false)]
    public void Link_goes_through_the_url_opener_and_its_scheme_rules(string url, bool opened)
    {
        using var rig = new Rig();

        rig.Change.Link(url);

        // The last case has no scheme at all and must be turned down like the unsupported one.
        Assert.Equal(opened ? [url] : [], rig.Opened);
    }
}
