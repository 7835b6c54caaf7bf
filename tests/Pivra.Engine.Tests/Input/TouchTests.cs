/*
 * Drives a World frame by frame with scripted mouse, key and wheel input and checks the touch list
 * it makes. Each test calls Frame, which queues the input on the backend, steps the world once and
 * returns that frame's touches. The world keeps its input state between calls, so the order of the
 * frames is part of each test: a button stays down until a later frame releases it. Reads through
 * the static Input go by way of WithInput.
 */
using System.Numerics;
using Pivra.Engine.Tests.UI;

namespace Pivra.Engine.Tests.Inputs;

/// <summary>The touch list the mouse makes: one finger, a Ctrl-drag pinch and wheel pinches, with their phases.</summary>
public sealed class TouchTests : IDisposable
{
    private const int Height = 1170;
    private readonly ScriptedBackend _backend = new(540, Height);
    private readonly World _world;

    public TouchTests()
    {
        _world = new World(_backend, new ManualClock());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The input must be queued before the step that is to see it. The result is an array, so a
    /// test can still compare an early frame after later steps. A null input is a frame in which
    /// nothing changes.
    /// </summary>
    private IReadOnlyList<Touch> Frame(Action<InputState>? input = null)
    {
        if (input is not null)
        {
            _backend.Next(input);
        }

        _world.Step(1f / 60f);
        return _world.Input.Touches.ToArray();
    }

    /// <summary>
    /// The pointer's y runs down from the top and a touch's y runs up from the bottom: a pointer at
    /// (100, 200) is a touch at (100, 970).
    /// </summary>
    private static Vector2 Up(float x, float y) => new(x, Height - y);

    [Fact]
    public void The_left_button_is_one_finger_began_moved_stationary_ended_with_positions_y_up()
    {
        // The deltas are y up as well: from y 200 to 190 the pointer rises, which gives +10. The
        // last frame both moves and releases, and its Ended touch still carries the final (5, 0).
        var frames = new (Action<InputState> Input, TouchPhase Phase, Vector2 Position, Vector2 Delta)[]
        {
            (i => { i.MousePosition = new(100, 200); i.SetMouseButton(0, true); }, TouchPhase.Began, Up(100, 200), Vector2.Zero),
            (i => i.MousePosition = new(110, 190), TouchPhase.Moved, Up(110, 190), new(10, 10)),
            (_ => { }, TouchPhase.Stationary, Up(110, 190), Vector2.Zero),
            (i => { i.MousePosition = new(115, 190); i.SetMouseButton(0, false); }, TouchPhase.Ended, Up(115, 190), new(5, 0)),
        };

        foreach (var (input, phase, position, delta) in frames)
        {
            var touch = Assert.Single(Frame(input));
            Assert.Equal((0, phase, position, delta), (touch.FingerId, touch.Phase, touch.Position, touch.DeltaPosition));
        }

        // Ended lasts one frame; after it the finger is gone from the list and from the static
        // count.
        Assert.Empty(Frame());
        Assert.Equal(0, WithInput(() => Input.TouchCount));
    }

    [Fact]
    public void A_click_within_one_frame_begins_the_finger_and_ends_it_in_the_next()
    {
        // The button is already up again when the frame is read, so a reader of the final state
        // alone would miss the click. The end is held back one frame so that both phases are seen.
        var began = Frame(i =>
        {
            i.MousePosition = new(50, 60);
            i.SetMouseButton(0, true);
            i.SetMouseButton(0, false);
        });
        Assert.Equal(TouchPhase.Began, Assert.Single(began).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Frame()).Phase);
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_release_and_a_new_press_within_one_frame_end_the_finger_then_begin_the_next()
    {
        Frame(i => i.SetMouseButton(0, true));
        // One frame shows one phase of the finger, so the release comes first and the new press
        // waits for the next frame. The button is still down after that, hence Stationary.
        var lifted = Frame(i =>
        {
            i.SetMouseButton(0, false);
            i.SetMouseButton(0, true);
        });
        Assert.Equal(TouchPhase.Ended, Assert.Single(lifted).Phase);
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame()).Phase);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame()).Phase);
    }

    [Fact]
    public void Ctrl_drag_makes_two_fingers_mirrored_about_the_press_point()
    {
        var began = Frame(i =>
        {
            i.SetKey(Key.LeftControl, true);
            i.MousePosition = new(200, 500);
            i.SetMouseButton(0, true);
        });
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], began.Select(t => t.Phase));
        Assert.Equal(TouchSimulator.PinchSpan, Vector2.Distance(began[0].Position, began[1].Position), 3);

        // Ctrl may be let go once the pinch began: the press decides what it is.
        var moved = Frame(i =>
        {
            i.SetKey(Key.LeftControl, false);
            i.MousePosition = new(240, 470);
        });
        Assert.Equal([TouchPhase.Moved, TouchPhase.Moved], moved.Select(t => t.Phase));
        // The pointer goes from (200, 500) to (240, 470), which is (40, 30) with y up. The second
        // finger takes the opposite step, so the midpoint stays where the press was.
        Assert.Equal(new Vector2(40, 30), moved[0].DeltaPosition);
        Assert.Equal(new Vector2(-40, -30), moved[1].DeltaPosition);
        Assert.Equal((began[0].Position + began[1].Position) / 2, (moved[0].Position + moved[1].Position) / 2);
        // The fingers start level, PinchSpan apart. Each moves (40, 30) its own way, so the gap
        // grows by 80 across and 60 up or down; the sign of the 60 does not affect the length.
        Assert.Equal(new Vector2(TouchSimulator.PinchSpan + 80, -60).Length(), Vector2.Distance(moved[0].Position, moved[1].Position), 3);

        var ended = Frame(i => i.SetMouseButton(0, false));
        Assert.Equal([(0, TouchPhase.Ended), (1, TouchPhase.Ended)], ended.Select(t => (t.FingerId, t.Phase)));
        Assert.Empty(Frame());
    }

    [Theory]
    [InlineData(1, 1.1)]
    [InlineData(-1, 1 / 1.1)]
    [InlineData(3, 1.331)]
    public void A_wheel_notch_is_a_short_pinch_at_the_pointer(float notches, double spread)
    {
        // Each notch multiplies the spread by 1.1, so three give 1.331 and one notch down gives 1
        // / 1.1.
        var frames = new List<Touch[]> { Frame(i => { i.MousePosition = new(270, 600); i.WheelDelta = notches; }).ToArray() };
        for (var i = 0; i < TouchSimulator.WheelFrames + 2; i++)
        {
            frames.Add(Frame().ToArray());
        }

        // The first finger holds still, so a model that turns with the first finger does not turn with a zoom.
        var phases = frames.Select(f => string.Join(",", f.Select(t => t.Phase))).ToArray();
        // Six frames are listed: the first, then WheelFrames + 2 more, so the list fits a
        // WheelFrames of 3. A change to that constant also moves the Ended frame, read as
        // frames[4] below.
        Assert.Equal(["Began,Began", "Stationary,Moved", "Stationary,Moved", "Stationary,Moved", "Ended,Ended", ""], phases);
        Assert.Equal(Up(270, 600), (frames[0][0].Position + frames[0][1].Position) / 2);
        // The last frame is empty and has no first finger to compare.
        Assert.All(frames.SkipLast(1), f => Assert.Equal(frames[0][0].Position, f[0].Position));

        var start = Vector2.Distance(frames[0][0].Position, frames[0][1].Position);
        var end = Vector2.Distance(frames[4][0].Position, frames[4][1].Position);
        Assert.Equal(TouchSimulator.WheelSpan, start, 3);
        Assert.Equal(spread, end / start, 3);
    }

    [Fact]
    public void A_notch_during_the_wheel_pinch_extends_it()
    {
        Frame(i => i.WheelDelta = 1);
        Frame();
        var touches = Frame(i => i.WheelDelta = 1);
        Assert.Equal(TouchPhase.Moved, touches[1].Phase);
        // The second notch restarts the run of moving frames: its own frame and these WheelFrames
        // - 1 make a full run. The first notch alone would have reached Ended by the last of them.
        // The spread is then 1.1 * 1.1 = 1.21 times the start.
        for (var i = 0; i < TouchSimulator.WheelFrames - 1; i++)
        {
            touches = Frame();
        }

        Assert.Equal(TouchSimulator.WheelSpan * 1.21, Vector2.Distance(touches[0].Position, touches[1].Position), 2);
        Assert.All(Frame(), t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }

    [Fact]
    public void Extra_fingers_count_as_touches_beside_the_mouse_and_lift_when_taken_away()
    {
        Frame(i => i.SetMouseButton(0, true));
        // The extra fingers come after the mouse's finger in the list. ExtraTouches keeps its
        // value over later frames, so the next frame shows them Stationary without setting it
        // again.
        var held = Frame(i => i.ExtraTouches = 2);
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Began, TouchPhase.Began], held.Select(t => t.Phase));
        Assert.Equal(3, WithInput(() => Input.TouchCount));
        Assert.Equal(TouchPhase.Stationary, Frame()[2].Phase);

        var lifted = Frame(i => i.ExtraTouches = 0);
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Ended, TouchPhase.Ended], lifted.Select(t => t.Phase));
        Assert.Single(Frame());
    }

    [Fact]
    public void Touches_given_verbatim_replace_the_mouse_until_cleared()
    {
        Touch[] given = [new(7, new(1, 2), new(3, 4), TouchPhase.Moved)];
        _world.Input.SetTouches(given);
        // The press in this frame does not show, but it is still tracked: once the given touches
        // are cleared, the mouse's finger is Stationary rather than Began.
        Assert.Equal(given, Frame(i => i.SetMouseButton(0, true)));
        Assert.Equal(given[0], WithInput(() => Input.GetTouch(0)));

        _world.Input.SetTouches(null);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame()).Phase);
    }

    private T WithInput<T>(Func<T> read)
    {
        // The static Input is not told which world to read, so this one is made current first.
        _world.MakeCurrent();
        return read();
    }
}
