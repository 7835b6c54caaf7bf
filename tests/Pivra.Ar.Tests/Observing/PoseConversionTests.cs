using System.Numerics;
using Pivra.Ar.Observing;

namespace Pivra.Ar.Tests.Observing;

public sealed class PoseConversionTests
{
    [Fact]
    public void A_card_facing_the_camera_has_its_top_up_its_face_towards_the_camera_and_lengths_in_card_widths()
    {
        // Tracker axes: the card's x right, y down its face, z into it; seen head-on 0.5 m ahead.
        var cameraFromTarget = Matrix4x4.CreateTranslation(0.1f, 0.05f, 0.5f);

        var localToCamera = PoseConversion.LocalToCamera(cameraFromTarget, 0.125);
        var (position, rotation) = PoseConversion.ToWorld(localToCamera, Matrix4x4.Identity);

        // OpenCV's y down becomes the engine's y up.
        AssertClose(new Vector3(0.8f, -0.4f, 4f), position);
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, rotation));
        AssertClose(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, rotation));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, rotation));
    }

    [Fact]
    public void The_pose_follows_the_camera_object()
    {
        var localToCamera = PoseConversion.LocalToCamera(Matrix4x4.CreateTranslation(0, 0, 1), 0.5);
        var camera = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);

        var (position, _) = PoseConversion.ToWorld(localToCamera, camera);

        // Two card widths ahead of the camera, wherever the camera object stands and looks.
        AssertClose(Vector3.Transform(new Vector3(0, 0, 2), camera), position);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
