using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// View and projection matrices of a <see cref="Camera"/> in System.Numerics' row-vector convention
/// (clip = p · View · Projection, with OpenGL's clip space). Camera space has +Z forward, so the view
/// flips Z into GL's eye space, which looks down −Z.
/// </summary>
public static class CameraMatrices
{
    public static Matrix4x4 View(Matrix4x4 cameraWorld)
    {
        if (!Matrix4x4.Invert(cameraWorld, out var inverse))
        {
            inverse = Matrix4x4.Identity;
        }

        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>
    /// The image's pinhole projection with the image fitted to cover the screen, so that a point lands on
    /// the screen exactly where the fitted background shows its pixel.
    /// </summary>
    public static Matrix4x4 Projection(CameraIntrinsicsProjection k, Vector2 screen, float near, float far)
    {
        var fit = CoverFit.Compute(new Vector2(k.Width, k.Height), screen);
        var fx = (float)k.Fx * fit.Scale;
        var fy = (float)k.Fy * fit.Scale;
        var cx = fit.Offset.X + ((float)k.Cx * fit.Scale);
        var cy = fit.Offset.Y + ((float)k.Cy * fit.Scale);
        return Pinhole(fx, fy, cx, cy, screen, near, far);
    }

    /// <summary>A symmetric perspective with the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, Vector2 screen, float near, float far)
    {
        var f = screen.Y / 2f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return Pinhole(f, f, screen.X / 2f, screen.Y / 2f, screen, near, far);
    }

    /// <summary>Screen pixel (origin top-left, y down) and depth along the camera's forward axis.</summary>
    public static Vector3 WorldToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, Vector2 screen)
    {
        var eye = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(eye, 1f), projection);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1f) * 0.5f * screen.X, (1f - ndc.Y) * 0.5f * screen.Y, -eye.Z);
    }

    /// <summary>The world-space ray from the camera through a screen pixel.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenToRay(Vector2 pixel, Matrix4x4 view, Matrix4x4 projection, Vector2 screen)
    {
        if (!Matrix4x4.Invert(view * projection, out var inverse))
        {
            return (Vector3.Zero, Vector3.UnitZ);
        }

        var ndc = new Vector2((pixel.X / screen.X * 2f) - 1f, 1f - (pixel.Y / screen.Y * 2f));
        var near = Vector4.Transform(new Vector4(ndc, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    /// <summary>
    /// GL projection of a pinhole with focal lengths and principal point in screen pixels (y down):
    /// x_ndc = 2(cx + fx·x/z)/w − 1 and y_ndc = 1 − 2(cy − fy·y/z)/h, where z = −z_eye.
    /// </summary>
    private static Matrix4x4 Pinhole(float fx, float fy, float cx, float cy, Vector2 screen, float near, float far)
    {
        var w = screen.X;
        var h = screen.Y;
        var a = 2f * fx / w;
        var bx = (2f * cx / w) - 1f;
        var c = 2f * fy / h;
        var by = 1f - (2f * cy / h);

        // Rows of the column-vector matrix, laid out transposed for the row-vector convention.
        return new Matrix4x4(
            a, 0, 0, 0,
            0, c, 0, 0,
            -bx, -by, -(far + near) / (far - near), -1f,
            0, 0, -2f * far * near / (far - near), 0);
    }
}
