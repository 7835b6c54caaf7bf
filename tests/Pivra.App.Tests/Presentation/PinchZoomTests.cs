/*
 * Feeds scripted touches to a pinch component and checks the scale after each frame or gesture.
 * Most tests use the shared touch rig, which steps with or without a fixed step, so gestures that
 * begin or end between fixed steps can be reproduced. The expected scale is the one at the start
 * of the pinch times current distance / starting distance, kept within bounds of the original
 * scale. The last test goes through a scripted backend instead and produces the two fingers from a
 * mouse drag.
 */
using System.Numerics;
using Pivra.Engine;
using Pivra.Engine.Tests.UI;
using static Pivra.App.Tests.Presentation.TouchRig;

namespace Pivra.App.Tests.Presentation;

/// <summary>The pinch scales its object by the fingers' distance over their distance when the second one began.</summary>
public sealed class PinchZoomTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no gesture state carries over
    /// from one to the next.
    /// </summary>
    private readonly TouchRig _rig = new(model => model.AddComponent<PinchZoom>());

    public void Dispose() => _rig.Dispose();

    private PinchZoom Pinch => _rig.Model.GetComponent<PinchZoom>()!;

    private float Scale => _rig.Model.Transform.LocalScale.X;

    /// <summary>Two fingers on a horizontal line, <paramref name="distance"/> apart.</summary>
    private static Touch[] Two(float distance, TouchPhase first, TouchPhase second, int secondId = 1) =>
        [Finger(0, 100, 400, first), Finger(secondId, 100 + distance, 400, second)];

    [Fact]
    public void Two_hundred_to_three_hundred_to_one_hundred_px_scales_one_and_a_half_then_a_half_a_third_finger_changes_nothing_and_lifting_keeps_the_last()
    {
        // Distances are divided by the starting 200 px: 300 gives 1.5, 100 gives 0.5, and 120 in
        // the lifting frame gives 0.6. Afterwards fingers 0 and 2 are 500 px apart, which would
        // give 2.5 if they counted as a continued pinch; the scale has to stay at 0.6.
        var frames = new (Touch[] Touches, float Scale)[]
        {
            (Two(200, TouchPhase.Began, TouchPhase.Began), 1f),
            (Two(300, TouchPhase.Moved, TouchPhase.Moved), 1.5f),
            (Two(100, TouchPhase.Moved, TouchPhase.Moved), 0.5f),
            ([.. Two(100, TouchPhase.Stationary, TouchPhase.Stationary), Finger(2, 900, 900, TouchPhase.Began)], 0.5f),
            ([.. Two(100, TouchPhase.Stationary, TouchPhase.Stationary), Finger(2, 10, 10, TouchPhase.Moved)], 0.5f),
            ([.. Two(120, TouchPhase.Stationary, TouchPhase.Ended), Finger(2, 10, 10, TouchPhase.Stationary)], 0.6f),
            ([Finger(0, 100, 400, TouchPhase.Moved), Finger(2, 600, 400, TouchPhase.Moved)], 0.6f),
            ([Finger(0, 100, 400, TouchPhase.Ended)], 0.6f),
        };

        foreach (var (touches, scale) in frames)
        {
            _rig.Step(touches);
            Assert.Equal(new Vector3(scale), _rig.Model.Transform.LocalScale);
        }

        Assert.Equal(200, Pinch.initialFingersDistance);
        Assert.Equal(Vector3.One, Pinch.initialScale);
    }

    /// <summary>
    /// A starting distance of 0 would turn 150 / 0 into infinity, so such a pinch must not scale at
    /// all.
    /// </summary>
    [Fact]
    public void Fingers_that_start_on_one_point_leave_the_scale_alone()
    {
        _rig.Step(Two(0, TouchPhase.Began, TouchPhase.Began));
        _rig.Step(Two(150, TouchPhase.Moved, TouchPhase.Moved));
        _rig.Step(Two(150, TouchPhase.Ended, TouchPhase.Ended));
        Assert.Equal(1f, Scale);
        Assert.True(float.IsFinite(Scale));
    }

    /// <summary>
    /// Without a began phase there is no starting distance to divide by, so neither the moves nor
    /// the lift may change the scale.
    /// </summary>
    [Fact]
    public void A_pinch_whose_start_was_never_seen_leaves_the_scale_alone()
    {
        _rig.Step(Two(300, TouchPhase.Moved, TouchPhase.Moved));
        _rig.Step(Two(50, TouchPhase.Ended, TouchPhase.Ended));
        Assert.Equal(1f, Scale);
    }

    [Fact]
    public void A_pinch_that_begins_between_fixed_steps_starts_from_its_own_fingers_not_the_previous_pinch()
    {
        _rig.Step(Two(200, TouchPhase.Began, TouchPhase.Began));
        _rig.Step(Two(300, TouchPhase.Moved, TouchPhase.Moved));
        _rig.Step(Two(300, TouchPhase.Ended, TouchPhase.Ended));
        Assert.Equal(1.5f, Scale);

        // The next pinch's began phase falls in a frame without a fixed step; its fingers are 100 px apart.
        _rig.StepBetweenFixedSteps(Two(100, TouchPhase.Began, TouchPhase.Began));
        _rig.Step(Two(150, TouchPhase.Moved, TouchPhase.Moved));
        // The second pinch starts at scale 1.5 and spreads from 100 to 150 px, giving 1.5 * 1.5 =
        // 2.25. Measured against the first pinch's 200 px, the same fingers would shrink the
        // object instead.
        Assert.Equal(2.25f, Scale, 5);
    }

    /// <summary>
    /// The final distance of 400 px is seen only in a frame without a fixed step, yet 400 / 200 = 2
    /// must still be applied.
    /// </summary>
    [Fact]
    public void Lifting_between_fixed_steps_keeps_the_scale_of_the_last_distance()
    {
        _rig.Step(Two(200, TouchPhase.Began, TouchPhase.Began));
        _rig.Step(Two(300, TouchPhase.Moved, TouchPhase.Moved));
        _rig.StepBetweenFixedSteps(Two(400, TouchPhase.Ended, TouchPhase.Ended));
        Assert.Equal(2f, Scale);
    }

    /// <summary>
    /// Ratios of 100 and 0.001 are held to 4 and 0.25 times the original scale of 2, giving 8 and
    /// 0.5. Three pinches in a row show that the bounds do not compound: 4 applied afresh each time
    /// would reach 128.
    /// </summary>
    [Theory]
    [InlineData(100, 10_000, 4f)]
    [InlineData(1_000, 1, 0.25f)]
    public void The_scale_stays_within_its_bounds_of_the_starting_scale_over_repeated_pinches(float from, float to, float bound)
    {
        using var rig = new TouchRig(model =>
        {
            // The scale is set before the component is added, so it is in place whenever the pinch
            // first reads it.
            model.Transform.LocalScale = new Vector3(2);
            model.AddComponent<PinchZoom>();
        });
        for (var pinch = 0; pinch < 3; pinch++)
        {
            rig.Step([Finger(0, 0, 0, TouchPhase.Began), Finger(1, from, 0, TouchPhase.Began)]);
            rig.Step([Finger(0, 0, 0, TouchPhase.Moved), Finger(1, to, 0, TouchPhase.Moved)]);
            rig.Step([Finger(0, 0, 0, TouchPhase.Ended), Finger(1, to, 0, TouchPhase.Ended)]);
        }

        Assert.Equal(new Vector3(2 * bound), rig.Model.Transform.LocalScale);
    }

    [Fact]
    public void While_enabled_the_pinch_takes_the_touches_from_whatever_else_reads_the_mouse()
    {
        Assert.True(_rig.World.Input.TouchesTaken);
        Pinch.Enabled = false;
        Assert.False(_rig.World.Input.TouchesTaken);
        Pinch.Enabled = true;
        Assert.True(_rig.World.Input.TouchesTaken);
        // Destroying the object must give the touches back too, otherwise mouse readers would stay
        // cut off; that is checked after one more step.
        SceneObject.Destroy(_rig.Model);
        _rig.Step();
        Assert.False(_rig.World.Input.TouchesTaken);
    }

    /// <summary>
    /// A travel of 90 px gives (120 + 180) / 120 = 2.5, and -30 px gives (120 - 60) / 120 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 2.5f)]
    [InlineData(-30, 0, 0.5f)]
    public void A_ctrl_drag_of_the_mouse_pinches_the_model_by_its_fingers_spread(float dx, float dy, float scale)
    {
        var backend = new ScriptedBackend();
        using var world = new World(backend, new ManualClock());
        SceneObject model = null!;
        world.Scenes.Register("Test", _ => (model = new SceneObject("Model")).AddComponent<PinchZoom>());
        world.Scenes.LoadScene("Test");
        world.Step(0.02f);

        // The fingers start PinchSpan (120 px) apart and spread by twice the pointer's travel.
        var press = new Vector2(270, 600);
        // Each Next call supplies the input for the step after it, so press, move and release
        // arrive in three separate frames, as a real drag would.
        backend.Next(i =>
        {
            i.SetKey(Key.LeftControl, true);
            i.MousePosition = press;
            i.SetMouseButton(0, true);
        });
        world.Step(0.02f);
        backend.Next(i => i.MousePosition = press + new Vector2(dx, dy));
        world.Step(0.02f);
        backend.Next(i => i.SetMouseButton(0, false));
        world.Step(0.02f);
        Assert.Equal(new Vector3(scale), model.Transform.LocalScale);
    }
}
