/*
 * Runs one long scenario on the real main screen: open the drawer, go on to settings, raise the
 * Clear Data alert, then press Escape until the app asks to quit. Real input reaches the program
 * at no fixed frame, so each action is followed by Until, which waits for its effect before the
 * next begins.
 */
using System.Numerics;
using Pivra.App.Tests.EndToEnd;
using Pivra.App.Tests.Screen;
using Pivra.Engine;
using Pivra.Engine.Tests.Rendering;

namespace Pivra.App.Tests.Shell;

/// <summary>The main screen in the real window, driven by real clicks and key presses: panels, Clear Data's alert and the back key.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class MainScreenWindowTests
{
    [WindowFact]
    public void Buttons_open_the_panels_and_escape_closes_them_one_per_press_then_quits()
    {
        using var rig = new ScreenRig(540, 1170);
        using var keys = FakeX11Input.Open()!;
        var ui = SceneObject.Find("UI")!.GetComponent<UIManager>()!;
        var window = new System.Drawing.RectangleF(0, 0, 540, 1170);

        rig.Click(MainScreenPoints.Center("UI/TopBar/Hamburger"));
        // The flag changes when the tween starts, so the edge and the tween are checked too: the
        // next click aims at a button inside the drawer, which must have stopped moving.
        rig.Until("the drawer in", () => ui.drawerOpen && ScreenRig.RectOf(ui.Drawer!).Left == 0 && !Tweens.IsTweening(ui.Drawer!.Transform));
        rig.Click(MainScreenPoints.Center("UI/Drawer/DrawerSettings"));
        rig.Until("settings in", () => ui.settingsOpen && !ui.drawerOpen && ScreenRig.RectOf(ui.Settings!.SceneObject) == window);
        rig.Until("the drawer out", () => ScreenRig.RectOf(ui.Drawer!).Right <= 0);

        rig.Click(MainScreenPoints.Center("UI/Settings/ClearData"));
        rig.Until("the clear-data alert", () => Dialogs.Current?.Title == UIManager.ClearDataTitle);
        Press(rig, keys);
        rig.Until("the alert gone", () => Dialogs.Current is null);
        // One more frame gives the dismissing press the chance to reach the panels as well, which
        // the next assertion would catch.
        rig.World.Step(1f / 60f);
        Assert.True(ui.settingsOpen, "the press that dismissed the alert closed the settings too");

        Press(rig, keys);
        rig.Until("settings out", () => !ui.settingsOpen && !ScreenRig.RectOf(ui.Settings!.SceneObject).IntersectsWith(window));
        Assert.False(ui.quitBool);
        Press(rig, keys);
        rig.Until("quitting armed", () => ui.quitBool);
        Assert.False(rig.World.Platform.QuitRequested);
        Press(rig, keys);
        rig.Until("the quit", () => rig.World.Platform.QuitRequested);
        Assert.Contains("Quitting on the back key", rig.Log.Messages);
    }

    /// <summary>A real Escape press and release, each seen by a frame.</summary>
    private static void Press(ScreenRig rig, FakeX11Input keys)
    {
        keys.Key("Escape", down: true);
        keys.Sync();
        // The release is sent only after a frame has seen the key down. Otherwise both events
        // could fall between two polls and the press would be lost.
        rig.Until("Escape down", () => rig.World.Input.GetKey(Key.Escape));
        keys.Key("Escape", down: false);
        keys.Sync();
        rig.Until("Escape up", () => !rig.World.Input.GetKey(Key.Escape));
    }
}
