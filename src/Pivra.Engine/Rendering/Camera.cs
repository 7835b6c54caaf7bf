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
}
