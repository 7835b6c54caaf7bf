/*
 * Drives colour and alpha tweens on mesh renderers through a stepped test world and compares the
 * materials with values worked out by hand. Each test takes a fresh world from World, which maps
 * the tweens before one is started, then attaches materials through Renderer. Time advances in
 * frames of 0.05 s, so a 0.5 s tween is half done after Step(5) and finished after Step(10).
 * Tweens.ActiveCount is static, so the exact counts asserted here rely on no other tween being
 * alive.
 */
using Pivra.Engine.Tests.Core;

namespace Pivra.Engine.Tests.Animation;

/// <summary>Colour and alpha tweens of 3D objects: on own material copies only, from-tweens, killed with their object.</summary>
public sealed class RendererTweenTests
{
    private const float Frame = 0.05f;

    private static readonly Color Red = new(1, 0, 0);
    /// <summary>
    /// Alpha 0.5 differs from the other colours, so a tween that used one start alpha for all
    /// materials would give wrong numbers.
    /// </summary>
    private static readonly Color Green = new(0, 1, 0, 0.5f);
    private static readonly Color Blue = new(0, 0, 1);

    private static TestWorld World()
    {
        var t = new TestWorld();
        t.World.MapTweens();
        return t;
    }

    private static MeshRenderer Renderer(SceneObject o, params Material[] shared)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = [.. shared];
        return r;
    }

    [Fact]
    public void A_colour_tween_moves_every_own_material_from_its_own_start_with_out_quad_and_leaves_shared_ones()
    {
        using var t = World();
        var shared = new[] { new Material { Color = Red }, new Material { Color = Green } };
        var renderer = Renderer(new SceneObject("Model"), shared);
        var neighbour = Renderer(new SceneObject("Neighbour"), shared);

        renderer.DoColor(Blue, 0.5f);
        t.Step(5, Frame);

        // Half-way in time out-quad is three quarters of the way.
        Assert.Equal(Color.Lerp(Red, Blue, 0.75f), renderer.Materials[0].Color);
        // Alpha travels as well: 0.5 + 0.5 × 0.75 = 0.875.
        Assert.Equal(Color.Lerp(Green, Blue, 0.75f), renderer.Materials[1].Color);
        t.Step(5, Frame);
        Assert.Equal([Blue, Blue], renderer.Materials.Select(m => m.Color));
        Assert.Equal([Red, Green], shared.Select(m => m.Color));
        // The neighbour must still hold the very same shared instance, not an equal copy.
        Assert.Same(shared[0], neighbour.ActiveMaterial);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void An_alpha_fade_keeps_each_colour_and_a_from_fade_jumps_then_returns_to_each_alpha()
    {
        using var t = World();
        var o = new SceneObject("Model");
        var renderer = Renderer(o, new Material { Color = Red }, new Material { Color = Green });
        new SceneObject("Part").Transform.SetParent(o.Transform);
        var child = Renderer(o.Transform.Find("Part")!.SceneObject, new Material { Color = Blue.WithAlpha(0.8f) });

        // A zero-length from-fade still shows 0.2 until the first step; called on the object, it
        // also reaches the child's renderer.
        o.DoFade(0.2f, 0f).From();

        Assert.Equal([0.2f, 0.2f, 0.2f], renderer.Materials.Concat(child.Materials).Select(m => m.Color.A));
        t.Step(10, Frame);
        Assert.Equal([Red, Green, Blue.WithAlpha(0.8f)], renderer.Materials.Concat(child.Materials).Select(m => m.Color));

        // The default out-quad leaves a quarter of each start alpha half-way: 1 gives 0.25 and 0.5
        // gives 0.125.
        renderer.DoFade(0f, 0.5f);
        t.Step(5, Frame);
        Assert.Equal(Red with { A = 0.25f }, renderer.Materials[0].Color);
        Assert.Equal(Green with { A = 0.125f }, renderer.Materials[1].Color);
    }

    [Fact]
    public void Tweens_die_with_the_renderer_or_object_they_move_and_do_kill_stops_an_object_fade()
    {
        using var t = World();
        var a = new SceneObject("A");
        var ra = Renderer(a, new Material { Color = Red });
        var b = new SceneObject("B");
        Renderer(b, new Material { Color = Red });
        ra.DoColor(Blue, 1f);
        b.DoFade(0, 1f);
        var c = new SceneObject("C");
        var rc = Renderer(c, new Material { Color = Red });
        c.DoFade(0, 1f);
        t.Step(2, Frame);
        Assert.Equal(3, Tweens.ActiveCount);

        SceneObject.Destroy(a);
        SceneObject.Destroy(b);
        // The return value is the number of tweens stopped, here c's single fade.
        Assert.Equal(1, c.DoKill());
        var alpha = rc.Material.Color.A;
        t.Step(3, Frame);

        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(alpha, rc.Material.Color.A);
        // Guards the check above: after 0.1 of the way alpha is about 0.9² = 0.81, so the fade was
        // stopped in mid-course and not before its start or after its end.
        Assert.True(alpha is > 0 and < 1);
    }
}
