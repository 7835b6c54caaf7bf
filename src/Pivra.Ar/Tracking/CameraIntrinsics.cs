namespace Pivra.Ar.Tracking;

/// <summary>
/// Pinhole intrinsics of a camera frame in pixels. Pixel coordinates are continuous: pixel (i, j) covers
/// [i, i + 1] × [j, j + 1], so the centre of a W × H frame is (W / 2, H / 2).
/// </summary>
public sealed record CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Square pixels, principal point in the frame's centre, focal length from the vertical field of view.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double verticalFovDegrees)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (verticalFovDegrees is <= 0 or >= 180)
        {
            throw new ArgumentOutOfRangeException(nameof(verticalFovDegrees), verticalFovDegrees, "must be in (0, 180)");
        }

        var f = height / 2.0 / Math.Tan(verticalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    /// <summary>The vertical field of view in degrees.</summary>
    public double VerticalFovDegrees => 2.0 * Math.Atan(Height / 2.0 / Fy) * 180.0 / Math.PI;
}
