/*
 * Drives an Animator through a small menu scene and checks states, sampled values and transitions
 * at known times. Build deserializes the controller from JSON, creates objects whose names match
 * the curve paths, and steps the world once so that the entry state is playing. The tests then
 * call Play or set flags, advance the world by fixed frames and compare the objects with values
 * worked out from the keyframes. Each test has its own UiWorld, so no state passes between them.
 */
using System.Numerics;
using System.Text.Json;
using Pivra.Engine.Tests.UI;

namespace Pivra.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Seconds per step, so 20 steps make one second of animation.
    /// </summary>
    private const float Frame = 0.05f;

    // The controller as a bundle stores it: plain JSON of public properties.
    private const string ControllerJson = """
        {
          "Name": "Menu",
          "DefaultState": "Idle",
          "States": [
            { "Name": "Idle", "Clip": { "Name": "Idle", "Curves": [
              { "Path": "Buttons", "Property": "scale", "Keys": [ { "Time": 0, "Value": [0, 0, 0] } ] } ] } },
            { "Name": "ButtonAnimation", "Clip": { "Name": "Open", "Length": 1, "Curves": [
              { "Path": "Buttons", "Property": "scale", "Keys": [ { "Time": 0, "Value": [0, 0, 0] }, { "Time": 0.5, "Value": [1, 2, 1] } ] },
              { "Path": "Buttons/Label", "Property": "active", "Keys": [ { "Time": 0, "Value": [0] }, { "Time": 0.8, "Value": [1] } ] },
              { "Path": "Buttons/Label", "Property": "color", "Keys": [ { "Time": 0, "Value": [1, 1, 1, 0] }, { "Time": 1, "Value": [1, 0, 0, 1] } ] },
              { "Path": "", "Property": "position", "Keys": [ { "Time": 0, "Value": [0, 0, 0] }, { "Time": 1, "Value": [0, 10, 0] } ] } ] } },
            { "Name": "Spin", "Clip": { "Name": "Spin", "Loop": true, "Curves": [
              { "Path": "", "Property": "rotation", "Keys": [ { "Time": 0, "Value": [0, 0, 0] }, { "Time": 2, "Value": [0, 90, 0] } ] } ] } }
          ],
          "Transitions": [
            { "From": "", "To": "Spin", "Conditions": [ { "Parameter": "spin", "Mode": 0 } ] },
            { "From": "Spin", "To": "Idle", "Conditions": [ { "Parameter": "stop", "Mode": 0 } ] }
          ]
        }
        """;

    /// <summary>
    /// The object names must match the paths in ControllerJson: "Buttons" and "Buttons/Label" are
    /// looked up from the Animator's object, and an empty path is that object itself. The
    /// controller is assigned before the step, which starts the animator in its default state.
    /// </summary>
    private static (Animator Animator, SceneObject Root, SceneObject Buttons, Text Label) Build(UiWorld ui)
    {
        var root = new SceneObject("Menu");
        var buttons = new SceneObject("Buttons");
        buttons.Transform.SetParent(root.Transform);
        var label = new SceneObject("Label", rect: true);
        label.Transform.SetParent(buttons.Transform);
        var text = label.AddComponent<Text>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = JsonSerializer.Deserialize<AnimatorController>(ControllerJson)!;
        ui.Step();
        return (animator, root, buttons, text);
    }

    [Fact]
    public void The_entry_state_plays_when_the_animator_starts()
    {
        using var ui = new UiWorld();
        var (animator, _, buttons, _) = Build(ui);

        Assert.Equal("Idle", animator.CurrentState);
        // Idle has a single scale key of zero, so this shows that the clip was applied and not
        // just its name set.
        Assert.Equal(Vector3.Zero, buttons.Transform.LocalScale);
    }

    [Fact]
    public void Play_switches_at_once_and_applies_the_keyframes_over_time()
    {
        using var ui = new UiWorld();
        var (animator, root, buttons, label) = Build(ui);

        animator.Play("ButtonAnimation");
        Assert.Equal("ButtonAnimation", animator.CurrentState);
        // No step has run since Play, so the clip's values at time 0 must already be applied.
        Assert.False(label.SceneObject.ActiveSelf);

        // 5 × 0.05 = 0.25 s. Scale is halfway to its key at 0.5 s, while colour and position are a
        // quarter of the way to theirs at 1 s: green goes from 1 to 0.75 and Y from 0 to 2.5. The
        // active curve does not blend; it stays 0 until its key at 0.8 s.
        ui.Step(5, Frame);
        Assert.Equal(new Vector3(0.5f, 1, 0.5f), buttons.Transform.LocalScale);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(new Color(1, 0.75f, 0.75f, 0.25f), label.Color);
        Assert.Equal(2.5f, root.Transform.LocalPosition.Y, 3);

        // Now at 17 × 0.05 = 0.85 s: past the active key at 0.8 s, and past the last scale key,
        // whose value is held.
        ui.Step(12, Frame);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 1), buttons.Transform.LocalScale);
        Assert.Equal(0.85f, label.Color.A, 3);

        // Not looping: it holds the last frame.
        ui.Step(20, Frame);
        Assert.Equal(new Color(1, 0, 0, 1), label.Color);
        Assert.Equal(10, root.Transform.LocalPosition.Y, 3);
        Assert.Equal("ButtonAnimation", animator.CurrentState);
    }

    [Fact]
    public void Showing_the_object_again_starts_over_at_the_entry_state()
    {
        using var ui = new UiWorld();
        var (animator, root, buttons, _) = Build(ui);
        animator.Play("ButtonAnimation");
        ui.Step(20, Frame);

        // No step follows, so the restart and the entry state's values must take effect within
        // SetActive itself.
        root.SetActive(false);
        root.SetActive(true);

        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(Vector3.Zero, buttons.Transform.LocalScale);
    }

    [Fact]
    public void An_unknown_state_name_is_ignored()
    {
        using var ui = new UiWorld();
        var (animator, _, buttons, _) = Build(ui);
        animator.Play("ButtonAnimation");
        ui.Step(4, Frame);
        // Taken at 0.2 s, where X is 0.4; it must have grown after the ignored calls, which proves
        // the clip went on instead of stopping or restarting.
        var scale = buttons.Transform.LocalScale;

        animator.Play("NoSuchState");
        animator.Play("");
        ui.Step();

        Assert.Equal("ButtonAnimation", animator.CurrentState);
        Assert.True(buttons.Transform.LocalScale.X > scale.X);
        // Ignoring a name is silent: neither the unknown nor the empty one may write to the log.
        Assert.Empty(ui.LogSink.Entries);
    }

    [Fact]
    public void A_looping_clip_wraps_and_flags_drive_transitions()
    {
        using var ui = new UiWorld();
        var (animator, root, _, _) = Build(ui);

        // The transition to Spin has an empty From, and it must fire here although the current
        // state is Idle.
        animator.SetBool("spin", true);
        ui.Step();
        Assert.Equal("Spin", animator.CurrentState);
        // A bool stays set until cleared. Left on, it would still satisfy the transition to Spin
        // once "stop" has led back to Idle.
        animator.SetBool("spin", false);

        ui.Step(50, Frame);
        // 2.5 s into a looping 2 s clip: 0.5 s in, a quarter of 90°.
        Assert.Equal(22.5f, root.Transform.LocalEulerAngles.Y, 1);

        animator.SetTrigger("stop");
        ui.Step();
        Assert.Equal("Idle", animator.CurrentState);
        // A trigger is used up by the transition it causes, so it reads false without being
        // cleared by hand.
        Assert.False(animator.GetBool("stop"));
    }

    [Fact]
    public void Animators_stop_with_their_object_and_a_copy_plays_on_its_own_objects()
    {
        using var ui = new UiWorld();
        var (animator, root, buttons, _) = Build(ui);
        // The copy is taken after the original has started, so it must not keep references to the
        // original's animated objects.
        var copy = SceneObject.Instantiate(root);
        ui.Step();
        var copied = copy.GetComponent<Animator>()!;

        copied.Play("ButtonAnimation");
        // 10 × 0.05 = 0.5 s, exactly the time of the last scale key, so the copy's buttons reach
        // (1, 2, 1) while the original's stay at Idle's zero.
        ui.Step(10, Frame);

        Assert.Equal(Vector3.Zero, buttons.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 1), copy.Transform.Find("Buttons")!.LocalScale);

        SceneObject.Destroy(copy);
        ui.Step(2);
        // The system must drop the destroyed copy's animator and keep the original's, otherwise it
        // would go on updating dead objects.
        Assert.Equal(1, ui.World.Services.Get<AnimatorSystem>().Count);
        Assert.Equal("Idle", animator.CurrentState);
    }
}
