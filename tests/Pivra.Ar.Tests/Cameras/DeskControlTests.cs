/*
 * Feeds hand-made input to a virtual desk and checks how the simulated phone moves. No camera is
 * started: each HandleInput call stands for one frame of the given length, so the results follow
 * from the numbers alone. Drags and keys change Pose directly, while the wheel sets HeightGoal and
 * later calls bring the height to it.
 */
using System.Numerics;
using Pivra.Ar.Cameras.Desk;
using Pivra.Engine;

namespace Pivra.Ar.Tests.Cameras;

public sealed class DeskControlTests
{
    private static readonly Vector2 Screen = new(540, 1170);

    /// <summary>
    /// An empty desk reaching 0.6 to either side and 0.4 to front and back, with the phone 0.3
    /// above its centre.
    /// </summary>
    private static VirtualDeskSource Desk() => new([], 0.6, 0.4, start: new PhonePose(0, 0, 0.3));

    /// <summary>
    /// One frame of a drag, with the button held and the pointer moved by the given pixels. Button
    /// 0 is left and 1 is right.
    /// </summary>
    private static InputState Drag(int button, float dx, float dy)
    {
        var input = new InputState();
        input.SetMouseButton(button, true);
        input.MouseDelta = new Vector2(dx, dy);
        return input;
    }

    [Fact]
    public void Left_drag_slides_the_view_with_the_pointer_and_the_wheel_lowers_the_phone_smoothly()
    {
        using var desk = Desk();

        desk.HandleInput(Drag(0, 100, 0), 1f / 60, Screen);
        // The desk follows the pointer: dragging right moves the phone left by the desk width under 100 px.
        var metresPerPixel = 2 * 0.3 * (320 / 579.4) / 1170;
        // At height 0.3 this comes to about 0.028 to the left.
        Assert.Equal(-100 * metresPerPixel, desk.Pose.X, 6);
        Assert.Equal(0, desk.Pose.Y, 6);

        // Two notches ask for two tenths lower; the phone glides there over several frames, never jumping.
        var wheel = new InputState { WheelDelta = 2 };
        desk.HandleInput(wheel, 1f / 60, Screen);
        // Each notch multiplies the goal by 0.9, so two give 0.3 × 0.9 × 0.9 = 0.243.
        Assert.Equal(0.3 * 0.81, desk.HeightGoal, 6);
        var heights = new List<double> { 0.3, desk.Pose.Height };
        // The exact comparison is meant: the glide must land on its goal. One that only crept
        // closer would run to 200 entries and fail the range below.
        while (heights.Count < 200 && desk.Pose.Height != desk.HeightGoal)
        {
            desk.HandleInput(new InputState(), 1f / 60, Screen);
            heights.Add(desk.Pose.Height);
        }

        Assert.Equal(0.3 * 0.81, desk.Pose.Height, 6);
        Assert.InRange(heights.Count, 5, 60);
        // Relative drop from one frame to the next. Zero as the lower bound forbids rising, and
        // 0.04 caps a frame's drop at about four percent.
        var steps = heights.Zip(heights.Skip(1), (a, b) => a / b - 1).ToList();
        Assert.All(steps, step => Assert.InRange(step, 0, 0.04));
    }

    [Fact]
    public void Placing_the_phone_cancels_a_glide_and_the_wheel_keeps_adding_to_the_goal()
    {
        using var desk = Desk();
        desk.HandleInput(new InputState { WheelDelta = 1 }, 1f / 60, Screen);
        // The second notch arrives mid-glide and must act on the goal of 0.27, not on the height
        // reached so far, to give 0.243.
        desk.HandleInput(new InputState { WheelDelta = 1 }, 1f / 60, Screen);
        Assert.Equal(0.3 * 0.81, desk.HeightGoal, 6);

        // Setting the pose also resets the goal to its height; otherwise the next empty frame
        // would pull the phone back down.
        desk.Pose = new PhonePose(0, 0, 0.5);
        desk.HandleInput(new InputState(), 1f / 60, Screen);
        Assert.Equal(new PhonePose(0, 0, 0.5), desk.Pose);
        Assert.Equal(0.5, desk.HeightGoal);
    }

    [Fact]
    public void Right_drag_tilts_and_turns_and_keys_move_forward()
    {
        using var desk = Desk();

        // Fifty pixels make ten degrees, 0.2 a pixel, with the sign reversed on both axes.
        desk.HandleInput(Drag(1, -50, -50), 1f / 60, Screen);
        Assert.Equal(10, desk.Pose.TiltDegrees, 6);
        Assert.Equal(10, desk.Pose.HeadingDegrees, 6);

        var keys = new InputState();
        keys.SetKey(Key.W, true);
        desk.HandleInput(keys, 0.5f, Screen);
        // Forward is where the top of the picture points: turned 10° to the left of the desk's far edge.
        var step = 0.5 * 0.3 * 0.5;
        // The step is 0.075 long, so X ends near -0.013 and Y near 0.074.
        Assert.Equal(-step * Math.Sin(10 * Math.PI / 180), desk.Pose.X, 6);
        Assert.Equal(step * Math.Cos(10 * Math.PI / 180), desk.Pose.Y, 6);
    }

    [Fact]
    public void The_interface_keeps_the_pointer_and_the_keys_and_the_pose_stays_in_its_bounds()
    {
        using var desk = Desk();
        var keys = new InputState();
        keys.SetKey(Key.W, true);

        desk.HandleInput(Drag(0, 100, 100), 1f / 60, Screen, pointerFree: false);
        desk.HandleInput(keys, 0.5f, Screen, keysFree: false);
        Assert.Equal(new PhonePose(0, 0, 0.3), desk.Pose);

        // Position, height and tilt are clamped to their limits, but heading wraps: 200 degrees
        // becomes -160.
        desk.Pose = new PhonePose(5, -5, 9, 80, 200);
        Assert.Equal(new PhonePose(0.6, -0.4, PhonePose.MaxHeight, PhonePose.MaxTilt, -160), desk.Pose);
    }
}
