/*
 * Checks a tween that fades one object's alpha, started by the scene or by a call to Fade(). The
 * Rig puts the fader on its own object, aimed at a model with a child part, while a third object
 * shares their material. Tests step the world past the fade time and compare the end value
 * exactly, but use wide ranges midway so that they do not depend on the easing. Tweens.ActiveCount
 * shows whether a finished or orphaned fade has left a tween running.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

/// <summary>Fading: a one-shot alpha tween of one object, out to fadefrom or in from it, on start or by Fade().</summary>
public sealed class FadingTests
{
    /// <summary>
    /// An authored alpha below 1 tells a fade that returns to the object's own value from one that
    /// simply ends at fully opaque.
    /// </summary>
    private const float AuthoredAlpha = 0.8f;

    private sealed class Rig : IDisposable
    {
        public Rig(bool fromstart, bool fadeout, float fadefrom, float fadetime)
        {
            Shared = new Material { Color = new Color(1, 0.5f, 0, AuthoredAlpha) };
            World = new AppTestWorld(_ =>
            {
                var model = new SceneObject("Model");
                Model = model.AddComponent<MeshRenderer>();
                Model.SharedMaterial = Shared;
                var part = new SceneObject("Part");
                part.Transform.SetParent(model.Transform);
                Part = part.AddComponent<MeshRenderer>();
                Part.SharedMaterial = Shared;
                Other = new SceneObject("Other").AddComponent<MeshRenderer>();
                Other.SharedMaterial = Shared;
                // The fader sits on a separate object, so it outlives the model and Fade() can
                // still be called after the model is destroyed.
                Fading = new SceneObject("Fader").AddComponent<Fading>();
                (Fading.gameobject, Fading.fromstart, Fading.fadeout, Fading.fadefrom, Fading.fadetime) = (model, fromstart, fadeout, fadefrom, fadetime);
            });
        }

        public AppTestWorld World { get; }

        public Material Shared { get; }

        public MeshRenderer Model { get; private set; } = null!;

        public MeshRenderer Part { get; private set; } = null!;

        public MeshRenderer Other { get; private set; } = null!;

        public Fading Fading { get; private set; } = null!;

        public float Alpha => Model.Material.Color.A;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void From_start_a_fade_in_from_0_makes_the_object_invisible_at_once_and_brings_it_back_over_two_seconds()
    {
        using var rig = new Rig(fromstart: true, fadeout: false, fadefrom: 0, fadetime: 2);

        rig.World.Step();
        Assert.Equal(0f, rig.Alpha, 0.02f);
        Assert.Equal(rig.Alpha, rig.Part.Material.Color.A);

        // Sixty frames are about half of the two seconds, and the 61 that follow pass the end by
        // one frame. From then on the alpha must equal the authored value exactly.
        rig.World.Step(59);
        Assert.InRange(rig.Alpha, 0.3f, AuthoredAlpha - 0.05f);

        rig.World.Step(61);
        Assert.Equal(AuthoredAlpha, rig.Alpha);
        Assert.Equal(new Color(1, 0.5f, 0, AuthoredAlpha), rig.Model.Material.Color);
        Assert.Equal(AuthoredAlpha, rig.Shared.Color.A);
        Assert.Same(rig.Shared, rig.Other.ActiveMaterial);
    }

    /// <summary>
    /// The 40 frames last longer than the 0.5 s fade time, so a fade that started by itself would
    /// have had time to show. The row that calls Fade() fades in from 0.1 and must end at the
    /// authored alpha.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_fromstart_nothing_fades_until_Fade_is_called(bool fadeout, bool callFade)
    {
        using var rig = new Rig(fromstart: false, fadeout, fadefrom: 0.1f, fadetime: 0.5f);
        rig.World.Step(40);
        // Reads ActiveMaterial, not Material as Alpha does, because the object should still be on
        // its untouched material here.
        Assert.Equal(AuthoredAlpha, rig.Model.ActiveMaterial!.Color.A);

        if (callFade)
        {
            rig.Fading.Fade();
            rig.World.Step(40);
            Assert.Equal(AuthoredAlpha, rig.Alpha);
        }
    }

    [Fact]
    public void A_fade_out_runs_from_the_current_alpha_to_fadefrom()
    {
        using var rig = new Rig(fromstart: false, fadeout: true, fadefrom: 0.2f, fadetime: 1);

        rig.Fading.Fade();
        rig.World.Step(30);
        // The margins of 0.01 only prove that the alpha has left 0.8 and has not yet reached 0.2.
        Assert.InRange(rig.Alpha, 0.2f + 0.01f, AuthoredAlpha - 0.01f);
        rig.World.Step(31);

        Assert.Equal(0.2f, rig.Alpha);
        Assert.Equal(0.2f, rig.Part.Material.Color.A);
        Assert.Equal(AuthoredAlpha, rig.Shared.Color.A);
    }

    [Fact]
    public void A_second_fade_in_during_the_first_returns_to_the_authored_alpha_not_the_partial_one()
    {
        using var rig = new Rig(fromstart: false, fadeout: false, fadefrom: 0, fadetime: 1);

        rig.Fading.Fade();
        rig.World.Step(20);
        Assert.InRange(rig.Alpha, 0.1f, AuthoredAlpha - 0.1f);

        // The restart jumps to fadefrom at once, before any frame. A restart that took the current
        // partial alpha as its target would end below 0.8, and a first tween left running would
        // compete with the second.
        rig.Fading.Fade();
        Assert.Equal(0f, rig.Alpha);
        rig.World.Step(61);

        Assert.Equal(AuthoredAlpha, rig.Alpha);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void The_fade_dies_with_its_object_and_a_missing_object_is_no_fault()
    {
        using var rig = new Rig(fromstart: false, fadeout: true, fadefrom: 0, fadetime: 1);
        rig.Fading.Fade();
        rig.World.Step(5);
        // One tween drives the model and its child part together, hence a count of 1.
        Assert.Equal(1, Tweens.ActiveCount);

        SceneObject.Destroy(rig.Model.SceneObject);
        rig.World.Step(2);
        Assert.Equal(0, Tweens.ActiveCount);

        // Fade() is called once with a destroyed target and once with none; neither call may start
        // a tween or log an exception.
        rig.Fading.Fade();
        rig.Fading.gameobject = null;
        rig.Fading.Fade();
        rig.World.Step();
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.DoesNotContain(rig.World.Log.Entries, e => e.Level == LogLevel.Exception);
    }
}
