using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// Renders the 3D objects of the running scene. Camera space is +X right, +Y up, +Z forward (the
/// camera looks along its local +Z). With <see cref="Intrinsics"/> set, the projection is the camera
/// image's and <see cref="Background"/> is drawn behind everything, fitted to cover the window with its
/// aspect kept; the 3D content is fitted the same way so it stays registered with the picture.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.01f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public int Depth { get; set; }

    public CameraIntrinsicsProjection? Intrinsics { get; set; }

    public Texture? Background { get; set; }

    /// <summary>World to GL eye space (row vectors).</summary>
    public Matrix4x4 ViewMatrix => CameraMatrices.View(Transform.WorldMatrix);

    /// <summary>The projection drawn on a screen of this size: the intrinsics' (cover-fitted) or the field of view's.</summary>
    public Matrix4x4 ProjectionFor(Vector2 screen) => Intrinsics is { } k
        ? CameraMatrices.Projection(k, screen, NearClip, FarClip)
        : CameraMatrices.Perspective(FieldOfView, screen, NearClip, FarClip);

    /// <summary>Window pixel (origin top-left) of a world point; Z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = World.Require().ScreenSize;
        return CameraMatrices.WorldToScreen(world, ViewMatrix, ProjectionFor(screen), screen);
    }

    /// <summary>The world ray from the camera through a window pixel (origin top-left), e.g. a touch.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var screen = World.Require().ScreenSize;
        return CameraMatrices.ScreenToRay(pixel, ViewMatrix, ProjectionFor(screen), screen);
    }
}
