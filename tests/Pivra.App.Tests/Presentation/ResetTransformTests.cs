/*
 * Builds one element with a non-default position, rotation and scale, steps the world, and checks
 * that ResetTransform puts back the neutral pose only when the object was created with the rect
 * flag, and that a later change survives the next frame.
 */
using System.Numerics;
using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

public sealed class ResetTransformTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interface_element_starts_at_no_offset_no_rotation_unit_scale_and_anything_else_is_left_alone(bool rect)
    {
        SceneObject element = null!;
        var position = new Vector3(30, -20, 5);
        var rotation = MathX.FromEulerDegrees(10, 20, 30);
        var scale = new Vector3(2, 3, 4);
        using var t = new AppTestWorld(_ =>
        {
            element = new SceneObject("Panel", rect);
            element.Transform.LocalPosition = position;
            element.Transform.LocalRotation = rotation;
            element.Transform.LocalScale = scale;
            element.AddComponent<ResetTransform>();
        });
        t.Step();

        var tf = element.Transform;
        // The untouched rotation is compared with the normalized input, because LocalRotation is
        // expected back as a unit quaternion.
        Assert.Equal(rect ? (Vector3.Zero, Quaternion.Identity, Vector3.One) : (position, Quaternion.Normalize(rotation), scale), (tf.LocalPosition, tf.LocalRotation, tf.LocalScale));

        // Once only: what moves it later stays.
        tf.LocalScale = new Vector3(5);
        t.Step();
        Assert.Equal(new Vector3(5), tf.LocalScale);
    }
}
