/*
 * Sends pointer, button and key events through the X server to a real window and checks the
 * touches the world makes of them. A hook in the Input phase records each frame's touch list and
 * adds up the wheel. The three gestures share one window and one pointer: each clears the recorded
 * frames, acts, waits for the world to see the result, and then judges the frames gathered. Each
 * gesture starts where the one before left the pointer, so their order matters.
 */
using System.Numerics;
using Pivra.Engine.Tests.Rendering;
using Raylib_cs;

namespace Pivra.Engine.Tests.Inputs;

/// <summary>The real pointer on the real window, sent through the X server, becomes the touch list.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTouchTests
{
    private const int Width = 200;
    private const int Height = 400;

    [WindowFact]
    public void A_drag_is_one_finger_a_ctrl_drag_two_and_wheel_notches_a_pinch()
    {
        using var fake = FakeX11Input.Open();
        Assert.True(fake is not null, "the X client libraries (libx11-6, libxtst6) are needed to send input");
        using var window = new WindowScene(_ => { }, Width, Height);
        var world = window.World;
        Raylib.SetWindowPosition(0, 200);
        world.Step(1f / 60f);
        // The position is read back after a step because the window may not land exactly where it
        // was asked to. Fake pointer moves are in screen coordinates and need this origin added.
        var origin = Raylib.GetWindowPosition();
        var frames = new List<Touch[]>();
        var notches = 0f;
        // Began and Ended last a single frame, which may pass while the test waits for a
        // condition; the hook catches them all the same.
        world.Hook(FramePhase.Input, () =>
        {
            frames.Add([.. world.Input.Touches]);
            notches += world.Input.WheelDelta;
        });
        void MoveTo(int x, int y)
        {
            fake.MoveTo((int)origin.X + x, (int)origin.Y + y);
            WindowInputTests.Until(world, $"pointer at {x},{y}", () => world.Input.MousePosition == new Vector2(x, y));
        }

        // The pointer is first taken outside the window, so the move to (50, 100) is a real one
        // that enters it.
        fake.MoveTo(1000, 0);
        world.Step(1f / 60f);
        MoveTo(50, 100);

        // One finger: down, along, up.
        frames.Clear();
        fake.Button(1, down: true);
        WindowInputTests.Until(world, "press", () => world.Input.GetMouseButton(0));
        MoveTo(80, 90);
        fake.Button(1, down: false);
        WindowInputTests.Until(world, "release", () => !world.Input.GetMouseButton(0));
        // One more step gives the frame after Ended, which must be empty.
        world.Step(1f / 60f);
        var finger = frames.Where(f => f.Length > 0).Select(f => Assert.Single(f)).ToArray();
        Assert.Equal(TouchPhase.Began, finger[0].Phase);
        Assert.Equal(new Vector2(50, Height - 100), finger[0].Position);
        Assert.Equal(TouchPhase.Ended, finger[^1].Phase);
        Assert.Equal(new Vector2(80, Height - 90), finger[^1].Position);
        // The server may deliver the drag in any number of moves, so the test checks the sum of
        // their deltas: 80 - 50 across and 100 - 90 up.
        Assert.Equal(new Vector2(30, 10), finger.Where(t => t.Phase == TouchPhase.Moved).Aggregate(Vector2.Zero, (sum, t) => sum + t.DeltaPosition));
        Assert.Empty(frames[^1]);

        // Ctrl held at the press: two fingers that spread as the pointer moves away from where it went down.
        frames.Clear();
        fake.Key("Control_L", down: true);
        WindowInputTests.Until(world, "ctrl", () => world.Input.GetKey(Key.LeftControl));
        fake.Button(1, down: true);
        WindowInputTests.Until(world, "ctrl press", () => world.Input.GetMouseButton(0));
        MoveTo(120, 90);
        fake.Button(1, down: false);
        fake.Key("Control_L", down: false);
        WindowInputTests.Until(world, "ctrl release", () => !world.Input.GetMouseButton(0));
        var pinch = frames.Where(f => f.Length > 0).ToArray();
        Assert.All(pinch, f => Assert.Equal(2, f.Length));
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], pinch[0].Select(t => t.Phase));
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], pinch[^1].Select(t => t.Phase));
        // The pointer goes 40 to the right of its press at (80, 90). Each finger moves 40 its own
        // way, so the spread grows by about 80; 60 leaves some slack.
        Assert.True(Spread(pinch[^1]) > Spread(pinch[0]) + 60, $"{Spread(pinch[0])} then {Spread(pinch[^1])}");

        // Three wheel notches up at once: one pinch at the pointer that spreads by a tenth a notch, none lost.
        frames.Clear();
        // X reports a wheel notch up as a press and release of button 4.
        for (var i = 0; i < 3; i++)
        {
            fake.Button(4, down: true);
            fake.Button(4, down: false);
        }

        fake.Sync();
        WindowInputTests.Until(world, "wheel pinch", () => frames.Any(f => f.Length == 2 && f[0].Phase == TouchPhase.Ended));
        Assert.True(Pivra.Engine.Native.WindowButtonEvents.WheelHooked);
        // The sum runs from the start of the test, but no earlier gesture turned the wheel.
        Assert.Equal(3, notches);
        var wheel = frames.Where(f => f.Length > 0).ToArray();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], wheel[0].Select(t => t.Phase));
        Assert.Equal(new Vector2(120, Height - 90), (wheel[0][0].Position + wheel[0][1].Position) / 2);
        // Three notches multiply the spread by 1.1 each: 1.1 * 1.1 * 1.1 = 1.331.
        Assert.Equal(1.331, Spread(wheel[^1]) / Spread(wheel[0]), 3);
    }

    private static float Spread(Touch[] fingers) => Vector2.Distance(fingers[0].Position, fingers[1].Position);
}
