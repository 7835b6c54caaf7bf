using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// World rotations composed from the local ones the same way <see cref="Transform.WorldMatrix"/> composes
/// them (the parent's rotation applied after the child's), for turning objects in world space.
/// </summary>
public static class BodyFrame
{
    public static Quaternion WorldRotation(Transform transform)
    {
        var rotation = transform.LocalRotation;
        for (var parent = transform.Parent; parent is not null; parent = parent.Parent)
        {
            rotation = parent.LocalRotation * rotation;
        }

        return rotation;
    }

    /// <summary>The object's local y axis in world space.</summary>
    public static Vector3 Up(Transform transform) => Vector3.Transform(Vector3.UnitY, WorldRotation(transform));

    /// <summary>The object's local x axis in world space.</summary>
    public static Vector3 Right(Transform transform) => Vector3.Transform(Vector3.UnitX, WorldRotation(transform));

    /// <summary>Turns the object by <paramref name="turn"/> about world axes through its own origin.</summary>
    public static void TurnInWorld(Transform transform, Quaternion turn)
    {
        var parent = transform.Parent is null ? Quaternion.Identity : WorldRotation(transform.Parent);
        var inParent = Quaternion.Inverse(parent) * turn * parent;
        transform.LocalRotation = inParent * transform.LocalRotation;
    }

    /// <summary>Turns the object about its own local axes by Euler angles in degrees (applied z, then x, then y).</summary>
    public static void TurnLocal(Transform transform, Vector3 degrees) =>
        transform.LocalRotation = transform.LocalRotation * MathX.FromEulerDegrees(degrees);
}
