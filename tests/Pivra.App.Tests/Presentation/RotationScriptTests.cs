/*
 * Drives RotationScript with scripted finger frames and checks which transform or body turns, by
 * how much, and which mode flags are set afterwards. Build puts the script on the rig's model
 * together with a child object and a rigid body, and each test switches on the fields it needs
 * through a callback. Swipe feeds a two-frame gesture in which each frame runs exactly one fixed
 * step, so the expected angles and spins can be worked out by hand from pixels, Speed and torque.
 * Modes reads the flags back as one string for comparison.
 */
using System.Numerics;
using Pivra.Engine;
using static Pivra.App.Tests.Presentation.TouchRig;

namespace Pivra.App.Tests.Presentation;

/// <summary>Swipes turn the model directly or spin its rigid body; the modes follow the device's orientation.</summary>
public sealed class RotationScriptTests
{
    /// <summary>
    /// The settings callback runs last, so it can override what was set before it. With withGo or
    /// withBody false only the script's reference is null: the object and the body still exist and
    /// are returned, so a test can check that they were left alone.
    /// </summary>
    private static (TouchRig Rig, RotationScript Script, SceneObject Go, Rigidbody Body) Build(Action<RotationScript> settings, bool withGo = true, bool withBody = true)
    {
        RotationScript script = null!;
        SceneObject go = null!;
        Rigidbody body = null!;
        var rig = new TouchRig(model =>
        {
            go = new SceneObject("Tilted");
            go.Transform.SetParent(model.Transform);
            body = model.AddComponent<Rigidbody>();
            // With no damping, the velocity after one step comes from the torque alone, which the
            // torque test relies on.
            body.AngularDamping = 0;
            script = model.AddComponent<RotationScript>();
            script.Go = withGo ? go : null;
            script.rb = withBody ? body : null;
            settings(script);
        });
        return (rig, script, go, body);
    }

    /// <summary>
    /// The Began frame carries no delta, so dx and dy take effect once, in the second frame. The
    /// rig does not derive the delta from the positions, so both are given and must agree.
    /// </summary>
    private static void Swipe(TouchRig rig, float dx, float dy)
    {
        rig.Step(Finger(0, 200, 200, TouchPhase.Began));
        rig.Step(Finger(0, 200 + dx, 200 + dy, TouchPhase.Moved, dx, dy));
    }

    private static void AssertTurned(Vector3 degrees, Quaternion actual)
    {
        var expected = MathX.FromEulerDegrees(degrees);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{MathX.ToEulerDegrees(actual)} instead of {degrees}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(7f)]
    public void A_horizontal_swipe_of_ten_px_right_turns_the_own_object_minus_ten_degrees_about_y_whatever_the_speed(float speed)
    {
        // This mode turns the model by minus dx degrees, so 10 px give -10 at each of the three
        // speeds, zero included. Go must stay as it was.
        var (rig, _, go, _) = Build(s => { s.horizontal = true; s.Speed = speed; });
        using var _ = rig;
        Swipe(rig, 10, 0);
        AssertTurned(new Vector3(0, -10, 0), rig.Model.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
    }

    /// <summary>
    /// The flipped modes swap the screen axes: the horizontal ones turn about y by Speed times dy,
    /// 2 × 5 = 10, and the vertical ones about x by Speed times dx, 2 × 3 = 6. Plain vertical turns
    /// about x by dy, again 10. Unequal swipe components make a mixed-up axis show in the result.
    /// </summary>
    public static TheoryData<string, Vector3> GoModes => new()
    {
        // Speed 2, swipe (3, 5): each mode turns Go by its own axis and sign.
        { nameof(RotationScript.horizontal_flip_R), new Vector3(0, -10, 0) },
        { nameof(RotationScript.horizontal_flip_L), new Vector3(0, 10, 0) },
        { nameof(RotationScript.vertical_flip_L), new Vector3(6, 0, 0) },
        { nameof(RotationScript.vertical_flip_R), new Vector3(-6, 0, 0) },
        { nameof(RotationScript.vertical), new Vector3(10, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(GoModes))]
    public void Each_mode_of_the_other_object_turns_it_by_speed_times_its_screen_axis(string mode, Vector3 degrees)
    {
        // The orientation has to match the mode's suffix, because the script rewrites its modes to
        // follow the device and would otherwise replace the flipped mode before the swipe is
        // applied.
        var orientation = mode.EndsWith("_L", StringComparison.Ordinal) ? DeviceOrientation.LandscapeLeft
            : mode.EndsWith("_R", StringComparison.Ordinal) ? DeviceOrientation.LandscapeRight : DeviceOrientation.Portrait;
        var (rig, _, go, _) = Build(s =>
        {
            s.Speed = 2;
            // Setting the field by name lets one test body serve the whole table.
            typeof(RotationScript).GetField(mode)!.SetValue(s, true);
        });
        using var _ = rig;
        rig.World.Input.OrientationOverride = orientation;
        Swipe(rig, 3, 5);
        AssertTurned(degrees, go.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, rig.Model.Transform.LocalRotation);
    }

    /// <summary>
    /// Orientations are applied in turn, so the second one starts from the modes the first left
    /// behind: LandscapeLeft makes horizontal into horizontal_flip_L, and LandscapeRight then makes
    /// that horizontal_flip_R. With both flags set, only horizontal flips and vertical stays as it
    /// is.
    /// </summary>
    public static TheoryData<string, DeviceOrientation[], string> Orientations => new()
    {
        { "horizontal", [DeviceOrientation.LandscapeLeft], "horizontal_flip_L" },
        { "horizontal", [DeviceOrientation.LandscapeLeft, DeviceOrientation.Portrait], "horizontal" },
        { "horizontal", [DeviceOrientation.LandscapeRight], "horizontal_flip_R" },
        { "horizontal", [DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight], "horizontal_flip_R" },
        { "vertical", [DeviceOrientation.LandscapeLeft], "vertical_flip_L" },
        { "vertical", [DeviceOrientation.LandscapeRight, DeviceOrientation.Portrait], "vertical" },
        { "vertical", [DeviceOrientation.LandscapeRight, DeviceOrientation.LandscapeLeft], "vertical_flip_L" },
        { "horizontal,vertical", [DeviceOrientation.LandscapeLeft], "horizontal_flip_L,vertical" },
        { "horizontal,vertical", [DeviceOrientation.LandscapeLeft, DeviceOrientation.Portrait], "horizontal,vertical" },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_modes_follow_the_device_orientation(string set, DeviceOrientation[] turns, string expected)
    {
        var (rig, script, _, _) = Build(s =>
        {
            foreach (var mode in set.Split(','))
            {
                // These names are plain strings that the compiler does not check: after a rename
                // GetField returns null and the test throws here.
                typeof(RotationScript).GetField(mode)!.SetValue(s, true);
            }
        });
        using var _ = rig;
        foreach (var orientation in turns)
        {
            rig.World.Input.OrientationOverride = orientation;
            // The script needs a frame to notice each orientation; setting both and stepping once
            // would test only the last.
            rig.Step();
        }

        Assert.Equal(expected, Modes(script));
    }

    /// <summary>
    /// The larger absolute component decides: (2, 9) gives vertical and (9, -2) gives horizontal.
    /// The tie (4, -4) ends as horizontal.
    /// </summary>
    [Theory]
    [InlineData(2f, 9f, "vertical")]
    [InlineData(9f, -2f, "horizontal")]
    [InlineData(4f, -4f, "horizontal")]
    public void Double_rotation_picks_the_mode_from_the_last_swipes_dominant_direction_from_the_next_frame_on(float dx, float dy, string expected)
    {
        var (rig, script, go, _) = Build(s => { s.DoubleRotation = true; s.horizontal = true; s.Speed = 1; });
        using var _ = rig;
        Swipe(rig, dx, dy);

        // This frame still turned by the mode it started in.
        Assert.Equal("horizontal", Modes(script));
        AssertTurned(new Vector3(0, -dx, 0), rig.Model.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);

        // This frame moves nothing; it gives the script the next frame in which the mode chosen by
        // the swipe shows.
        rig.Step(Finger(0, 200 + dx, 200 + dy, TouchPhase.Stationary));
        Assert.Equal(expected, Modes(script));
    }

    [Fact]
    public void A_touch_held_still_turns_nothing_and_adds_no_torque()
    {
        var (rig, _, go, body) = Build(s =>
        {
            // With all four modes on, the model, Go and the body would each react if a held touch
            // counted as movement.
            s.horizontal = s.vertical = s.horizontalsmooth = s.verticalsmooth = true;
            s.Speed = 3;
            s.torque = 1;
        });
        using var _ = rig;
        rig.Step(Finger(0, 200, 200, TouchPhase.Began));
        for (var i = 0; i < 5; i++)
        {
            // A platform may report a jitter with the stationary phase; the phase decides.
            rig.Step(Finger(0, 200, 200, TouchPhase.Stationary, 4, 4));
        }

        Assert.Equal(Quaternion.Identity, rig.Model.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Theory]
    [InlineData(true, false, 40f, 0f)]
    [InlineData(false, true, 0f, 25f)]
    [InlineData(true, true, 40f, 25f)]
    public void A_smooth_swipe_spins_the_body_by_torque_per_pixel_about_the_objects_up_and_right(bool horizontalSmooth, bool verticalSmooth, float dx, float dy)
    {
        var (rig, _, _, body) = Build(s =>
        {
            s.horizontalsmooth = horizontalSmooth;
            s.verticalsmooth = verticalSmooth;
            s.torque = 0.5f;
        });
        using var _ = rig;
        body.Inertia = 2;
        // A quarter turn about z carries the object's up to (-1, 0, 0) and its right to (0, 1, 0),
        // so torque applied about the world's axes would give a different result and fail.
        rig.Model.Transform.LocalRotation = MathX.FromEulerDegrees(0, 0, 90);
        Swipe(rig, dx, dy);
        var turned = rig.Model.Transform.LocalRotation;

        // Up and right of the object as it stood when the torque was added, turned 90° about z.
        var up = new Vector3(-1, 0, 0);
        var right = new Vector3(0, 1, 0);
        // Torque is 0.5 per pixel, negative about up; dividing by the inertia of 2 and multiplying
        // by one fixed step gives the velocity. For 40 px to the right: -(0.5 × 40) × (-1, 0, 0) =
        // (20, 0, 0), halved to 10, times 0.02 s = 0.2 rad/s about x.
        var expected = ((-(0.5f * dx) * up) + (0.5f * dy * right)) / 2 * FrameTime.DefaultFixedDeltaTime;
        Assert.True(Vector3.Distance(expected, body.AngularVelocity) < 1e-4f, $"{body.AngularVelocity} instead of {expected}");
        // The body has already turned within this step, which is why the axes above are taken from
        // the starting pose and not read from the transform now.
        Assert.NotEqual(MathX.FromEulerDegrees(0, 0, 90), turned);
    }

    [Fact]
    public void The_same_swipe_spins_the_same_at_30_and_120_frames_a_second()
    {
        // A 120 fps frame lasts about 8.3 ms, less than the 0.02 s fixed step, so several frames
        // can pass before the body is stepped; a 30 fps frame covers one or two steps. The spin
        // must depend on the pixels swiped and not on how they fall into frames.
        var spins = new[] { 30, 120 }.Select(fps =>
        {
            var (rig, _, _, body) = Build(s => { s.horizontalsmooth = true; s.torque = 0.1f; });
            using var _ = rig;
            body.AngularDamping = 0.5f;
            var dt = 1f / fps;
            rig.Frame(dt, Finger(0, 100, 300, TouchPhase.Began));

            // 600 px/s to the right for half a second, then the finger lifts and the body spins on.
            var x = 100f;
            // At 30 fps this makes 15 moves of 20 px, at 120 fps 60 moves of 5 px: 300 px either
            // way.
            for (var i = 0; i < fps / 2; i++)
            {
                x += 600 * dt;
                rig.Frame(dt, Finger(0, x, 300, TouchPhase.Moved, 600 * dt, 0));
            }

            rig.Frame(dt, Finger(0, x, 300, TouchPhase.Ended));
            var afterSwipe = body.AngularVelocity.Length();
            for (var i = 0; i < fps; i++)
            {
                rig.Frame(dt);
            }

            return (AfterSwipe: afterSwipe, Later: body.AngularVelocity.Length());
        }).ToArray();

        // 300 px at 0.1 per pixel over fixed steps of 0.02 s: 0.6 rad/s, less what damping took during the swipe.
        Assert.InRange(spins[0].AfterSwipe, 0.45f, 0.6f);
        // Dividing one spin by the other makes 0.03 a relative tolerance of three percent.
        Assert.Equal(1, spins[1].AfterSwipe / spins[0].AfterSwipe, 0.03);
        Assert.Equal(1, spins[1].Later / spins[0].Later, 0.03);

        // Damping slowed the spin after the finger lifted.
        Assert.Equal(MathF.Exp(-0.5f), spins[0].Later / spins[0].AfterSwipe, 0.03);
    }

    [Fact]
    public void Modes_without_their_object_or_body_do_nothing_and_say_so_once()
    {
        // The vertical mode needs Go and the smooth one needs rb, so clearing both references
        // sends each mode down its missing-object path.
        var (rig, _, _, body) = Build(s => { s.vertical = s.verticalsmooth = true; s.Speed = 1; s.torque = 1; }, withGo: false, withBody: false);
        using var _ = rig;
        for (var i = 0; i < 3; i++)
        {
            Swipe(rig, 5, 5);
        }

        Assert.Equal(Quaternion.Identity, rig.Model.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        // The comparison covers order and count: the message about rb comes before the one about
        // Go, and a repeat from a later swipe would add an element and fail.
        Assert.Equal(
            ["RotationScript on Model: rb names no rigid body, so its smooth modes do not spin",
             "RotationScript on Model: Go names no object, so its vertical and flipped modes turn nothing"],
            rig.Log.Messages.Where(m => m.StartsWith("RotationScript", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Names come out in the order of this array, so expected strings must list horizontal modes
    /// before vertical ones. The smooth modes and DoubleRotation are left out.
    /// </summary>
    private static string Modes(RotationScript s) => string.Join(",", new (string Name, bool Set)[]
    {
        ("horizontal", s.horizontal), ("horizontal_flip_R", s.horizontal_flip_R), ("horizontal_flip_L", s.horizontal_flip_L),
        ("vertical", s.vertical), ("vertical_flip_L", s.vertical_flip_L), ("vertical_flip_R", s.vertical_flip_R),
    }.Where(m => m.Set).Select(m => m.Name));
}
