/*
 * Checks modal alerts and timed toasts, both reached through the static members of Dialogs. Alerts
 * form a stack whose top is Dialogs.Current, and toasts wait in a queue. Pointer tests call Step
 * first and then take the button or box position from the UiSystem's dialog geometry. Because that
 * state is not held by the test, each test ends with its alerts closed and its toasts run out.
 */
using System.Numerics;

namespace Pivra.Engine.Tests.UI;

public sealed class DialogTests
{
    /// <summary>
    /// Needs an open dialog, as the geometry is used without a null check. The index follows the
    /// order in which the buttons were passed to Alert.
    /// </summary>
    private static Vector2 ButtonCentre(UiWorld ui, int index)
    {
        var geometry = ui.World.Services.Get<UiSystem>().TopDialogGeometry()!;
        var r = geometry.Buttons[index];
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    [Fact]
    public void An_alert_takes_the_pointer_and_its_button_runs_its_action_and_closes_it()
    {
        using var ui = new UiWorld();
        var below = ui.Add("Below", Vector2.Zero, new Vector2(1080, 2340));
        below.SceneObject.AddComponent<Image>();
        var clicks = 0;
        below.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var answers = new List<string>();
        var dialog = Dialogs.Alert("Clear data", "All recents will be deleted.",
            new DialogButton("Yes", () => answers.Add("yes")), new DialogButton("No", () => answers.Add("no")));
        ui.Step();

        Assert.Same(dialog, Dialogs.Current);
        var box = ui.World.Services.Get<UiSystem>().TopDialogGeometry()!.Box;
        // Five units inside the corner of the box is on the dialog but on no button, so nothing is
        // answered, the dialog stays, and the button beneath hears nothing.
        ui.Click(new Vector2(box.X + 5, box.Y + 5));
        Assert.Equal(0, clicks);
        Assert.True(UiInput.IsPointerOverUi);
        Assert.True(dialog.IsOpen);

        ui.Click(ButtonCentre(ui, 1));

        Assert.Equal(["no"], answers);
        Assert.False(dialog.IsOpen);
        Assert.Null(Dialogs.Current);
        // The same button gets its click once the dialog is gone, so the earlier zero was the
        // dialog's doing.
        ui.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_back_key_or_a_tap_outside_dismisses_without_any_action()
    {
        using var ui = new UiWorld();
        var answers = new List<string>();
        var first = Dialogs.Alert("App Update", "A newer version of this app is available on play store.",
            new DialogButton("Update Now", () => answers.Add("update")));
        ui.Step();

        ui.Tap(Key.Escape);
        Assert.False(first.IsOpen);

        var second = Dialogs.Alert("Clear Recent", "Do you really want to delete the Recent file?",
            new DialogButton("Clear", () => answers.Add("clear")));
        ui.Step();
        // The press alone must leave the dialog open; the release completes the tap and dismisses
        // it.
        ui.Press(new Vector2(5, 5));
        Assert.True(second.IsOpen);
        ui.Release(new Vector2(5, 5));

        Assert.False(second.IsOpen);
        Assert.Empty(answers);
    }

    [Fact]
    public void Alerts_stack_and_an_alert_without_buttons_gets_ok()
    {
        using var ui = new UiWorld();
        var first = Dialogs.Alert("First", "one");
        var second = Dialogs.Alert("Second", "two");

        Assert.Same(second, Dialogs.Current);
        Assert.Equal("OK", first.Buttons.Single().Label);
        // Pressing by index answers the alert without any pointer or frame, and the one below
        // becomes current at once.
        second.Press(0);
        Assert.Same(first, Dialogs.Current);
        first.Dismiss();
        Assert.Null(Dialogs.Current);
    }

    [Fact]
    public void Toasts_show_one_after_another_for_their_time()
    {
        using var ui = new UiWorld();
        Dialogs.Toast("Saved to gallery");
        Dialogs.Toast("Cleared", 1);
        ui.Step();

        Assert.Equal("Saved to gallery", Dialogs.CurrentToast);
        // After 1 s the first toast is still up. Another 65 frames bring it to about 2.08 s, past
        // its default time, and 70 more (1.17 s) outlast the 1 s given to the second.
        ui.Step(60, 1f / 60f);
        Assert.Equal("Saved to gallery", Dialogs.CurrentToast);
        ui.Step(65, 1f / 60f);
        Assert.Equal("Cleared", Dialogs.CurrentToast);
        ui.Step(70, 1f / 60f);
        Assert.Null(Dialogs.CurrentToast);
    }
}
