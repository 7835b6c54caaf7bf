/*
 * Covers copying object trees with SceneObject.Instantiate, and the angle conversions that
 * transforms rely on. The copy tests build a template, instantiate it, and compare references:
 * those pointing inside the template must lead to the matching part of the copy, while those
 * pointing outside stay as they are. The rotation tests convert degrees to quaternions and check
 * the result within a tolerance.
 */
using System.Numerics;
using Pivra.Engine;

namespace Pivra.Engine.Tests.Core;

public sealed class InstantiateTests
{
    [Fact]
    public void Copy_is_named_clone_and_references_inside_point_at_the_copy()
    {
        using var t = new TestWorld();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("card_v1");
        var child = new SceneObject("Child");
        // Parenting puts the child inside the template's tree, which makes references to it inside
        // references.
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var rootBehaviour = template.AddComponent<RecordingBehaviour>();
        var childBehaviour = child.AddComponent<RecordingBehaviour>();
        rootBehaviour.Peer = childBehaviour;
        rootBehaviour.Target = outside;
        // Mixes one inside and one outside reference, so the list has to be remapped element by
        // element: the copy holds its own child and the same outside object.
        rootBehaviour.Targets = [child, outside];
        rootBehaviour.Label = "root";
        var parent = new SceneObject("ImageTarget");

        var copy = SceneObject.Instantiate(template, parent.Transform);

        Assert.Equal("card_v1(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        var copiedChild = copy.Transform.Find("Child")!.SceneObject;
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        var copiedRoot = copy.GetComponent<RecordingBehaviour>()!;
        Assert.NotSame(rootBehaviour, copiedRoot);
        Assert.Same(copiedChild.GetComponent<RecordingBehaviour>(), copiedRoot.Peer);
        Assert.Same(outside, copiedRoot.Target);
        Assert.Equal([copiedChild, outside], copiedRoot.Targets);
        // The template's list must still hold its own child; remapping a list shared with the copy
        // would have changed it.
        Assert.Same(child, rootBehaviour.Targets[0]);
        Assert.Same(copy, SceneObject.Find("card_v1(Clone)"));
        // The template belongs to no scene, even after it has been copied.
        Assert.Null(template.Scene);

        t.Step();
        // The prefix is the Label set on the template, so this shows both that plain values were
        // copied and that the copy takes part in the frame.
        Assert.Contains("root.Start", copiedRoot.Journal);
    }

    [Fact]
    public void Bound_calls_follow_the_copy()
    {
        using var t = new TestWorld();
        var template = SceneObject.CreateTemplate("ui");
        var target = template.AddComponent<RecordingBehaviour>();
        var holder = template.AddComponent<EventHolder>();
        // The call is never invoked here; only its target matters, which must move to the copy's
        // own behaviour.
        holder.Click.AddCall(new PersistentCall(target, "Start"));

        var copy = SceneObject.Instantiate(template);
        var copiedHolder = copy.GetComponent<EventHolder>()!;
        Assert.Same(copy.GetComponent<RecordingBehaviour>(), copiedHolder.Click.Calls.Single().Target);
        Assert.NotSame(holder.Click, copiedHolder.Click);
    }

    /// <summary>
    /// At 90 degrees up or down about x, the y and z angles are not unique, so rotations are
    /// compared instead of angles.
    /// </summary>
    [Theory]
    [InlineData(-90, 0, 0)]
    [InlineData(90, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.FromEulerDegrees(x, y, z);
        var back = MathX.FromEulerDegrees(MathX.ToEulerDegrees(q));
        // A quaternion and its negation are the same rotation, hence the absolute value; 1 means
        // equal.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{MathX.ToEulerDegrees(q)}");
    }

    [Fact]
    public void Rotating_ninety_degrees_about_x_turns_forward_to_down()
    {
        using var t = new TestWorld();
        var o = new SceneObject("camera");
        o.Transform.LocalRotation = MathX.FromEulerDegrees(90, 0, 0);
        var forward = o.Transform.Forward;
        Assert.True(Vector3.Distance(forward, -Vector3.UnitY) < 1e-5f, forward.ToString());
    }

    public sealed class EventHolder : Behaviour
    {
        public UiEvent Click = new();
    }
}
