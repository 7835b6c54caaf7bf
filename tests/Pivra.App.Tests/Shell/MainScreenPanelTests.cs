/*
 * Opens and closes the panels of a headless main screen and checks where they end up on screen and
 * how they move there. The flags are read before any frame is stepped, the rectangles only after
 * Settle has let the tweens finish.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

/// <summary>The panels slide fully in and fully out of a window of any shape, flags changing when the tween starts.</summary>
public sealed class MainScreenPanelTests
{
    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1600, 900)]
    [InlineData(2400, 1000)]
    public void Panels_open_onto_the_screen_and_close_off_it(int width, int height)
    {
        using var rig = new MainScreenRig(width, height);
        var ui = rig.Manager;
        var screen = new System.Drawing.RectangleF(0, 0, width, height);
        ui.DrawerOpen();
        ui.SettingsOpen();
        ui.RecentsOpen();
        Assert.Equal((true, true, true), (ui.drawerOpen, ui.settingsOpen, ui.recentOpen));
        rig.Settle();
        Assert.Equal(0, UiLayout.GetScreenRect(ui.Drawer!.RectTransform!).Left, 0.5f);
        // RectangleF compares exactly, so Round drops fractions of a pixel first. The drawer is
        // checked by its left edge alone, since it need not fill the window.
        Assert.Equal(screen, Round(UiLayout.GetScreenRect(ui.Settings!)));
        Assert.Equal(screen, Round(UiLayout.GetScreenRect(ui.Recents!)));

        ui.DrawerClose();
        ui.SettingsClose();
        ui.RecentsClose();
        Assert.Equal((false, false, false), (ui.drawerOpen, ui.settingsOpen, ui.recentOpen));
        rig.Settle();
        // A right edge at or left of 0 means that no column of the drawer is visible, whatever the
        // window's width.
        Assert.True(rig.DrawerRight <= 0, "the drawer still shows " + rig.DrawerRight + " px");
        Assert.False(UiLayout.GetScreenRect(ui.Settings!).IntersectsWith(screen), "settings still on screen");
        Assert.False(UiLayout.GetScreenRect(ui.Recents!).IntersectsWith(screen), "recents still on screen");
    }

    [Fact]
    public void A_panel_moves_over_frames_and_snaps_to_whole_units()
    {
        using var rig = new MainScreenRig();
        var settings = rig.Manager.Settings!;
        rig.Manager.SettingsOpen();
        var seen = new List<float>();
        // Thirty frames of 1/60 s are half a second, by which time the panel must have arrived at
        // 0.
        for (var i = 0; i < 30; i++)
        {
            rig.Step();
            seen.Add(settings.AnchoredPosition.X);
        }

        // At least one position strictly between closed and open proves a slide; a jump would show
        // only the two ends.
        Assert.Contains(seen, x => x > 0 && x < UIManager.SettingsClosedX);
        Assert.All(seen, x => Assert.Equal(MathF.Round(x), x));
        Assert.Equal(0, seen[^1]);
    }

    private static System.Drawing.RectangleF Round(System.Drawing.RectangleF r) =>
        new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
}
