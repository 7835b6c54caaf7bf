namespace Pivra.Engine;

/// <summary>
/// Pinhole intrinsics of a camera image in pixels (image y down). Camera space is +X right, +Y up,
/// +Z forward; a point projects to u = Cx + Fx·x/z, v = Cy − Fy·y/z.
/// </summary>
public sealed record CameraIntrinsicsProjection(double Fx, double Fy, double Cx, double Cy, int Width, int Height);
