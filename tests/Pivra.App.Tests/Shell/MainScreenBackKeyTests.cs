/*
 * Drives a headless main screen with simulated Escape presses and checks what each one closes,
 * when quitting is armed and when the quit is requested. Each test builds its own MainScreenRig,
 * opens panels through the manager and then feeds input one frame at a time: Back sets the key and
 * steps a frame, Press is a frame down followed by a frame up. Flags packs the open flags as
 * (drawer, settings, recents) so that one tuple comparison covers them.
 */
using System.Numerics;
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

/// <summary>The back key, frame by frame: a press closes one panel (drawer, settings, recents), then arms quitting; the next press quits.</summary>
public sealed class MainScreenBackKeyTests
{
    [Fact]
    public void A_press_closes_one_panel_however_long_it_is_held()
    {
        using var rig = new MainScreenRig();
        // Settings is opened last, yet the first press closes the drawer: the order of closing is
        // fixed and does not follow the order of opening.
        rig.Manager.DrawerOpen();
        rig.Manager.SettingsOpen();
        rig.Step();

        rig.Back(true);
        Assert.Equal((false, true, false), Flags(rig.Manager));
        // The key is already down, so these 30 frames bring no new press. If the manager acted on
        // the held state, settings would close on the first of them and quitting would be armed on
        // the next.
        for (var frame = 0; frame < 30; frame++)
        {
            rig.Back(true);
            Assert.Equal((false, true, false), Flags(rig.Manager));
            Assert.False(rig.Manager.quitBool);
        }

        // Only a release followed by a new press counts again. That press still has settings to
        // close, so it must not arm quitting as well.
        rig.Back(false);
        rig.Press();
        Assert.Equal((false, false, false), Flags(rig.Manager));
        Assert.False(rig.Manager.quitBool);
        Assert.False(rig.World.Platform.QuitRequested);
    }

    [Fact]
    public void Presses_close_drawer_settings_recents_in_turn_then_arm_then_quit()
    {
        using var rig = new MainScreenRig();
        // The items make the list's child count part of the result: it stays 3 until the press
        // that closes recents, which also empties the list.
        for (var i = 0; i < 3; i++)
        {
            UiKit.Element(rig.Manager.ParentTransform!, "Item" + i, Vector2.Zero, Vector2.Zero, Vector2.One);
        }

        rig.Manager.RecentsOpen();
        rig.Manager.SettingsOpen();
        rig.Manager.DrawerOpen();
        rig.Step();

        var after = new List<(bool, bool, bool, bool, int)>();
        for (var press = 0; press < 4; press++)
        {
            rig.Press();
            after.Add((rig.Manager.drawerOpen, rig.Manager.settingsOpen, rig.Manager.recentOpen, rig.Manager.quitBool, rig.Manager.ParentTransform!.Transform.ChildCount));
            Assert.False(rig.World.Platform.QuitRequested);
        }

        // Each tuple is (drawer, settings, recents, armed, list count). The first three presses
        // each clear one flag; the fourth finds no open panel and only sets quitBool.
        Assert.Equal(
            [(false, true, true, false, 3), (false, false, true, false, 3), (false, false, false, false, 0), (false, false, false, true, 0)],
            after);
        // The quit comes on the frame where the key goes down; no release is needed.
        rig.Back(true);
        Assert.True(rig.World.Platform.QuitRequested);
        Assert.Contains("Quitting on the back key", rig.Log.Messages);
    }

    [Theory]
    [InlineData("another key")]
    [InlineData("mouse button")]
    public void Anything_else_held_between_two_presses_disarms(string between)
    {
        using var rig = new MainScreenRig();
        rig.Press();
        Assert.True(rig.Manager.quitBool);
        Action<InputState> hold = between == "another key" ? i => i.SetKey(Key.A, true) : i => i.SetMouseButton(1, true);
        Action<InputState> release = between == "another key" ? i => i.SetKey(Key.A, false) : i => i.SetMouseButton(1, false);
        // The other input is held for one frame and released in the next, with Escape up
        // throughout, so whatever clears quitBool here is not the back key.
        rig.Input(hold);
        rig.Input(release);
        Assert.False(rig.Manager.quitBool);

        // Being disarmed, this press arms again instead of quitting, and only the one after it
        // quits.
        rig.Press();
        Assert.False(rig.World.Platform.QuitRequested);
        Assert.True(rig.Manager.quitBool);
        rig.Press();
        Assert.True(rig.World.Platform.QuitRequested);
    }

    [Fact]
    public void A_press_that_dismisses_an_alert_leaves_the_panels_and_quitting_alone()
    {
        using var rig = new MainScreenRig();
        rig.Manager.SettingsOpen();
        rig.Manager.Popup();
        rig.Step();
        Assert.Equal(UIManager.ClearDataTitle, Dialogs.Current?.Title);

        // Settings lies open under the alert. The first press may take only the alert; the second
        // closes settings and, having closed something, leaves quitting unarmed.
        rig.Press();
        Assert.Null(Dialogs.Current);
        Assert.True(rig.Manager.settingsOpen);
        rig.Press();
        Assert.False(rig.Manager.settingsOpen);
        Assert.False(rig.Manager.quitBool);
    }

    [Fact]
    public void The_share_chooser_and_the_preview_close_before_any_panel()
    {
        using var rig = new MainScreenRig();
        var preview = UiKit.Element(rig.Manager.Settings!.SceneObject, "ScreenshotFrame", Vector2.Zero, Vector2.Zero, Vector2.One);
        var sheet = UiKit.Element(rig.Manager.Settings!.SceneObject, "ShareSheet", Vector2.Zero, Vector2.Zero, Vector2.One).AddComponent<ShareSheet>();
        // The rig's scene sets neither of these two, so the test hands its own objects to the
        // manager.
        rig.Manager.ScreenshotFrame = preview;
        rig.Manager.ShareChooser = sheet;
        sheet.Show("picture.jpg", UIManager.ShareSubject);
        rig.Manager.SettingsOpen();
        rig.Step();

        var after = new List<(bool Sheet, bool Preview, bool Settings, bool Armed)>();
        for (var press = 0; press < 4; press++)
        {
            rig.Press();
            after.Add((sheet.IsShown, preview.ActiveSelf, rig.Manager.settingsOpen, rig.Manager.quitBool));
        }

        // One press each for the chooser, the preview and settings, then one that arms, so four
        // presses still request no quit.
        Assert.Equal([(false, true, true, false), (false, false, true, false), (false, false, false, false), (false, false, false, true)], after);
        Assert.False(rig.World.Platform.QuitRequested);
    }

    [Fact]
    public void Closing_the_recents_panel_by_its_button_keeps_the_items()
    {
        using var rig = new MainScreenRig();
        UiKit.Element(rig.Manager.ParentTransform!, "Item", Vector2.Zero, Vector2.Zero, Vector2.One);
        rig.Manager.RecentsOpen();
        rig.Manager.RecentsClose();
        // A full settle lets the closing tween end, so items removed only at its end would be
        // missed by the count below. The back key does empty the list; RecentsClose must not.
        rig.Settle();
        Assert.Equal(1, rig.Manager.ParentTransform!.Transform.ChildCount);
        Assert.False(rig.Manager.recentOpen);
    }

    private static (bool Drawer, bool Settings, bool Recents) Flags(UIManager ui) => (ui.drawerOpen, ui.settingsOpen, ui.recentOpen);
}
