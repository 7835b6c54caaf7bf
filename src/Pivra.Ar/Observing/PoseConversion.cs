using System.Numerics;

namespace Pivra.Ar.Observing;

/// <summary>
/// From the tracker's pose (target axes x right, y down the card, z into it; camera axes x right, y down, z forward;
/// metres) to the engine's: target local space has the card in its X–Z plane, +Y out of the card towards the camera,
/// +Z towards the card's top edge and one unit per card width; camera space is +X right, +Y up, +Z forward.
/// </summary>
public static class PoseConversion
{
    /// <summary>Target local to engine camera space (row vectors), in card widths.</summary>
    public static Matrix4x4 LocalToCamera(Matrix4x4 cameraFromTarget, double widthMetres)
    {
        var local = new Matrix4x4(
            1, 0, 0, 0,
            0, 0, -1, 0,
            0, -1, 0, 0,
            0, 0, 0, 1);
        var scaled = cameraFromTarget;
        scaled.Translation = cameraFromTarget.Translation / (float)widthMetres;
        var flipY = Matrix4x4.CreateScale(1, -1, 1);
        return local * scaled * flipY;
    }

    /// <summary>The object's world matrix for a pose seen by a camera whose world matrix is <paramref name="cameraWorld"/>.</summary>
    public static (Vector3 Position, Quaternion Rotation) ToWorld(Matrix4x4 localToCamera, Matrix4x4 cameraWorld)
    {
        var world = localToCamera * cameraWorld;
        if (!Matrix4x4.Decompose(world, out _, out var rotation, out var position))
        {
            rotation = Quaternion.Identity;
            position = world.Translation;
        }

        return (position, Quaternion.Normalize(rotation));
    }
}
