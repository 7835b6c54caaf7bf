/*
 * Compares the positions of the main screen's buttons with fixed tables for several window sizes
 * and device names. The rig's constructor loads the scene and steps a frame, so the start-up
 * layout has run before a test reads anything.
 */
using System.Numerics;

namespace Pivra.App.Tests.Shell;

/// <summary>The start-up layout places the six buttons for the window's shape and the device.</summary>
public sealed class MainScreenLayoutTests
{
    /// <summary>
    /// The numbers are x, y pairs in the order Positions reads the buttons: hamburger, setting,
    /// close, torch, ring, recent. Here the torch is at (-244, 30).
    /// </summary>
    private static readonly float[] Tall = [60, 0, -60, 0, -60, 0, -244, 30, 0, 0, 200, 0];
    private static readonly float[] Tablet = [50, -330, -50, -325, -50, -325, -244, 370, 0, 325, 200, 340];

    // The rig's scene positions: each button at (x, x + 1).
    private static readonly float[] Scene = [11, 12, 21, 22, 31, 32, 41, 42, 51, 52, 61, 62];

    /// <summary>
    /// 2340 / 1080 is about 2.17 and counts as tall; 1920 / 1080 is about 1.78 and does not. An
    /// iPad name wins over the shape and hides the logo, but the match is case-sensitive, so "ipad"
    /// is laid out by shape.
    /// </summary>
    public static TheoryData<int, int, string, string, bool> Cases => new()
    {
        { 1080, 2340, "Desktop", nameof(Tall), true },
        { 540, 1170, "Desktop", nameof(Tall), true },
        { 1080, 1920, "Desktop", nameof(Scene), true },
        { 1170, 540, "Desktop", nameof(Scene), true },
        { 1080, 1920, "iPad13,4", nameof(Tablet), false },
        { 1080, 2340, "iPad", nameof(Tablet), false },
        { 1080, 2340, "ipad", nameof(Tall), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Buttons_are_placed_for_the_screen_and_device(int width, int height, string device, string expected, bool logoShown)
    {
        using var rig = new MainScreenRig(width, height, device);
        var positions = expected switch { nameof(Tall) => Tall, nameof(Tablet) => Tablet, _ => Scene };
        Assert.Equal(positions, Positions(rig.Manager));
        Assert.Equal(logoShown, rig.Manager.Logo!.ActiveSelf);
    }

    [Fact]
    public void A_screen_without_width_keeps_the_scene_positions()
    {
        using var rig = new MainScreenRig(1080, 1920);
        // Dividing the height by this width gives infinity, which must not pass for a tall screen.
        rig.Manager.Layout(new Vector2(0, 2340), "Desktop");
        Assert.Equal(Scene, Positions(rig.Manager));
    }

    private static float[] Positions(UIManager ui) =>
        [.. new[] { ui.Hamburger, ui.Setting, ui.Close, ui.Torch, ui.Ring, ui.Recent }.SelectMany(r => new[] { r!.AnchoredPosition.X, r.AnchoredPosition.Y })];
}
