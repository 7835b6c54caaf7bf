/*
 * Tests that a mouse press and release arriving within one frame are both seen and produce a
 * click. Two tests queue the events on the headless backend of a UiWorld, and the third sends them
 * through the X server to a real window. Each counts clicks on a button, and the single-frame
 * tests also record whether both edges showed in the same frame. The class shares a collection
 * with the other window tests, so xUnit does not run them in parallel.
 */
using System.Numerics;
using Pivra.Engine.Native;
using Pivra.Engine.Tests.Rendering;
using Pivra.Engine.Tests.UI;
using Raylib_cs;

namespace Pivra.Engine.Tests.Inputs;

/// <summary>A press and its release that reach the app between two frames still make one click.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuickClickTests
{
    /// <summary>A button in the middle of a headless window; returns its centre.</summary>
    private static Vector2 AddButton(UiWorld ui, Action clicked)
    {
        var button = ui.Add("Button", Vector2.Zero, new Vector2(400, 200)).SceneObject;
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(clicked);
        // The pointer hits what was drawn, so the button takes clicks from the frame after it is laid out.
        ui.Step();
        // Taken after the step, once layout has given the button its final place.
        return UiWorld.Centre(button.RectTransform!);
    }

    [Fact]
    public void Press_and_release_in_one_frame_click_a_button()
    {
        using var ui = new UiWorld();
        var clicks = 0;
        ui.MoveTo(AddButton(ui, () => clicks++));

        var bothEdges = false;
        // Edges last for one frame only, so the hook latches them while the frame runs; afterwards
        // they could no longer be read.
        ui.World.Hook(FramePhase.Update, () => bothEdges |= ui.World.Input.GetMouseButtonDown(0) && ui.World.Input.GetMouseButtonUp(0));
        // Both changes are queued for the same coming frame, in this order, and leave the button
        // up at its end.
        ui.Backend.Next(i =>
        {
            i.SetMouseButton(0, true);
            i.SetMouseButton(0, false);
        });
        ui.Step();

        Assert.True(bothEdges);
        Assert.False(ui.World.Input.GetMouseButton(0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_release_then_a_new_press_in_one_frame_ends_the_first_click_and_starts_the_next()
    {
        using var ui = new UiWorld();
        var clicks = 0;
        var centre = AddButton(ui, () => clicks++);
        // Leaves the button held, so the release queued next completes the first click.
        ui.Press(centre);

        ui.Backend.Next(i =>
        {
            i.SetMouseButton(0, false);
            i.SetMouseButton(0, true);
        });
        ui.Step();
        Assert.Equal(1, clicks);
        // The second press must survive the frame as a held button, or the release below would
        // have nothing to complete.
        Assert.True(ui.World.Input.GetMouseButton(0));

        ui.Release(centre);
        Assert.Equal(2, clicks);
    }

    [WindowFact]
    public void A_real_click_pumped_within_one_frame_reaches_the_button()
    {
        using var fake = FakeX11Input.Open();
        // Missing libraries fail the test with a reason, so the case is not passed over silently.
        Assert.True(fake is not null, "the X client libraries (libx11-6, libxtst6) are needed to send input");
        var clicks = 0;
        using var window = new WindowScene(_ =>
        {
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            var button = new SceneObject("Button", rect: true);
            button.RectTransform!.SetParent(canvas.RectTransform);
            // Fills the whole canvas, so a pointer anywhere in the window is over the button.
            button.RectTransform.Stretch();
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        }, 120, 300);
        var world = window.World;
        Assert.True(WindowButtonEvents.Hooked, string.Join("\n", window.LogSink.Messages));
        Raylib.SetWindowPosition(0, 200);
        world.Step(1f / 60f);
        // Read back after a frame, because the window may not end up exactly where it was asked to
        // go.
        var origin = Raylib.GetWindowPosition();
        // Moves the pointer well outside the window first, so the next move brings it in from
        // elsewhere.
        fake.MoveTo(1000, 0);
        world.Step(1f / 60f);
        // Aims at the middle of the 120 by 300 window: 60 across and 150 down from its origin.
        fake.MoveTo((int)origin.X + 60, (int)origin.Y + 150);
        WindowInputTests.Until(world, "pointer", () => world.Input.MousePosition == new Vector2(60, 150));

        // Both events are with the server before the next frame pumps its events, so they arrive together.
        var bothEdges = false;
        world.Hook(FramePhase.Update, () => bothEdges |= world.Input.GetMouseButtonDown(0) && world.Input.GetMouseButtonUp(0));
        // X numbers the left button 1, while the engine's input calls it 0.
        fake.Button(1, down: true);
        fake.Button(1, down: false);
        fake.Sync();
        WindowInputTests.Until(world, "click", () => clicks > 0);

        Assert.Equal(1, clicks);
        // Guards the test itself: a click spread over two frames would also count as one and prove
        // nothing about this case.
        Assert.True(bothEdges, "press and release came in different frames: the case was not staged");
    }
}
