/*
 * Checks drill growth and shrinking by stepping a test world by hand and reading back the factor,
 * the scale and the renderers' enabled flags. Each test builds its own Rig, sets IsDrilling,
 * advances a known number of frames and compares exact values. The exact comparisons work only
 * because the chosen frame length moves the factor in sixteenths, which floats hold without
 * rounding.
 */
using System.Numerics;
using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

/// <summary>DrillController: grows to the authored scale while drilling and shrinks out of view, at a factor of 3 a second.</summary>
public sealed class DrillControllerTests
{
    // Frames of 1/48 s move the factor by exactly 1/16, so 1/6 s and 1/3 s land on 0.5 and 1.
    private const float Frame = 1f / 48f;

    /// <summary>
    /// The three axes differ, so a result that scaled them unevenly or mixed them up would not
    /// match.
    /// </summary>
    private static readonly Vector3 AuthoredScale = new(0.5f, 2f, 1.5f);

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            // The callback fills Drill while the scene is built, and the tests read it straight
            // after construction. The child Bit gives the drill a second renderer, so visibility
            // is checked for the whole hierarchy.
            World = new AppTestWorld(_ =>
            {
                var drill = new SceneObject("Drill");
                drill.Transform.LocalScale = AuthoredScale;
                drill.AddComponent<MeshRenderer>().SharedMaterial = new Material();
                var bit = new SceneObject("Bit");
                bit.Transform.SetParent(drill.Transform);
                bit.AddComponent<MeshRenderer>().SharedMaterial = new Material();
                Drill = drill.AddComponent<DrillController>();
            });
        }

        public AppTestWorld World { get; }

        public DrillController Drill { get; private set; } = null!;

        public Vector3 Scale => Drill.Transform.LocalScale;

        /// <summary>
        /// The drill's own renderer comes first and Bit's second, an order the [true, false]
        /// expectation below relies on.
        /// </summary>
        public bool[] Shown => [.. Drill.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Enabled)];

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Before_drilling_nothing_is_written_and_the_authored_scale_stays()
    {
        using var rig = new Rig();
        rig.World.Step(30, Frame);

        Assert.Equal(AuthoredScale, rig.Scale);
        Assert.Equal(0f, rig.Drill.DrillLerpPercentage);
        Assert.Equal([true, true], rig.Shown);
    }

    /// <summary>
    /// The factor is frames / 16, capped at 1: 8 frames give 0.5, 16 give 1, and 40 still give 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1f / 16)]
    [InlineData(8, 0.5f)]
    [InlineData(16, 1f)]
    [InlineData(40, 1f)]
    public void Drilling_grows_from_0_to_the_authored_scale_in_a_third_of_a_second(int frames, float factor)
    {
        using var rig = new Rig();
        rig.Drill.IsDrilling = true;

        rig.World.Step(frames, Frame);

        Assert.Equal(factor, rig.Drill.DrillLerpPercentage);
        Assert.Equal(AuthoredScale * factor, rig.Scale);
        Assert.Equal([true, true], rig.Shown);
    }

    [Fact]
    public void Cleared_at_full_size_it_shrinks_out_of_view_without_a_collapsed_transform_and_grows_back()
    {
        using var rig = new Rig();
        rig.Drill.IsDrilling = true;
        rig.World.Step(16, Frame);

        rig.Drill.IsDrilling = false;
        rig.World.Step(8, Frame);
        Assert.Equal(AuthoredScale * 0.5f, rig.Scale);
        rig.World.Step(8, Frame);

        Assert.Equal(0f, rig.Drill.DrillLerpPercentage);
        Assert.Equal([false, false], rig.Shown);
        // At factor 0 the scale rests on MinimumScale times the authored scale, not on zero. A
        // zero scale would make the world matrix singular and the inversion below would fail.
        Assert.Equal(AuthoredScale * DrillController.MinimumScale, rig.Scale);
        Assert.True(Matrix4x4.Invert(rig.Drill.Transform.WorldMatrix, out _), "the shrunk transform must stay invertible");

        rig.Drill.IsDrilling = true;
        rig.World.Step(4, Frame);
        Assert.Equal(AuthoredScale * 0.25f, rig.Scale);
        Assert.Equal([true, true], rig.Shown);
    }

    /// <summary>
    /// Four frames up reach 0.25 and four down return to 0, which hides the drill. Two more frames
    /// up give 2/16 = 0.125, and only the renderer that was enabled beforehand comes back.
    /// </summary>
    [Fact]
    public void Reversed_mid_way_it_turns_back_from_the_current_factor_and_a_renderer_the_content_hid_stays_hidden()
    {
        using var rig = new Rig();
        var bit = rig.Drill.Transform.Find("Bit")!.SceneObject.GetComponent<MeshRenderer>()!;
        bit.Enabled = false;
        rig.Drill.IsDrilling = true;
        rig.World.Step(4, Frame);

        rig.Drill.IsDrilling = false;
        rig.World.Step(4, Frame);
        Assert.Equal(0f, rig.Drill.DrillLerpPercentage);
        rig.Drill.IsDrilling = true;
        rig.World.Step(2, Frame);

        Assert.Equal(AuthoredScale * 0.125f, rig.Scale);
        Assert.Equal([true, false], rig.Shown);
    }
}
