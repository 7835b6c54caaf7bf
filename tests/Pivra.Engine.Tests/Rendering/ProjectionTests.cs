/*
 * Checks the camera mathematics without a window: world point to screen pixel, pixel back to ray,
 * and the cover fit that scales a camera image over the screen. Expected pixels are computed by
 * hand from the pinhole formula and, where screen and image differ in shape, passed through
 * CoverFit, so the projection matrix and the image fit are held to the same result.
 */
using System.Numerics;

namespace Pivra.Engine.Tests.Rendering;

public sealed class ProjectionTests
{
    /// <summary>
    /// The focal lengths differ and the principal point (330, 230) is off the image centre (320,
    /// 240), so swapped axes or an assumed centre would show.
    /// </summary>
    private static readonly CameraIntrinsicsProjection Intrinsics = new(500, 520, 330, 230, 640, 480);

    [Theory]
    [InlineData(0.0, 0.0, 2.0)]
    [InlineData(0.3, -0.2, 1.5)]
    [InlineData(-0.5, 0.4, 4.0)]
    public void A_point_lands_where_the_intrinsics_put_it_when_the_screen_is_the_image(double x, double y, double z)
    {
        var screen = new Vector2(640, 480);
        var projection = CameraMatrices.Projection(Intrinsics, screen, 0.01f, 100f);
        var p = CameraMatrices.WorldToScreen(new Vector3((float)x, (float)y, (float)z), CameraMatrices.View(Matrix4x4.Identity), projection, screen);

        // For (0.3, −0.2, 1.5) this gives x = 330 + 500 × 0.3 / 1.5 = 430 and y = 230 + 520 × 0.2
        // / 1.5 ≈ 299.33. Y is subtracted because pixel rows grow downwards. The returned Z is the
        // distance ahead of the camera in world units.
        Assert.Equal(Intrinsics.Cx + (Intrinsics.Fx * x / z), p.X, 2);
        Assert.Equal(Intrinsics.Cy - (Intrinsics.Fy * y / z), p.Y, 2);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void On_a_portrait_window_the_point_follows_the_cover_fitted_image()
    {
        // 640 × 480 covering 540 × 1170: scale 1170 / 480, the sides cropped equally.
        var screen = new Vector2(540, 1170);
        var fit = CoverFit.Compute(new Vector2(640, 480), screen);
        // Given in the camera's space despite its name; the camera pose below turns it into the
        // world position, and the view matrix has to undo that.
        var world = new Vector3(0.1f, 0.05f, 2f);
        var camera = Matrix4x4.CreateFromYawPitchRoll(0.2f, -0.1f, 0.05f) * Matrix4x4.CreateTranslation(1, 2, -3);
        var local = Vector3.Transform(world, camera);

        var p = CameraMatrices.WorldToScreen(local, CameraMatrices.View(camera), CameraMatrices.Projection(Intrinsics, screen, 0.01f, 100f), screen);

        var u = Intrinsics.Cx + (Intrinsics.Fx * world.X / world.Z);
        var v = Intrinsics.Cy - (Intrinsics.Fy * world.Y / world.Z);
        // The image point (355, 217) scaled by 2.4375 and shifted by −510 in x lands at about
        // (355.3, 528.9).
        var expected = fit.ImageToScreen(new Vector2((float)u, (float)v));
        Assert.Equal(expected.X, p.X, 1);
        Assert.Equal(expected.Y, p.Y, 1);
    }

    [Fact]
    public void The_field_of_view_spans_the_window_height()
    {
        var screen = new Vector2(540, 1170);
        var projection = CameraMatrices.Perspective(60f, screen, 0.1f, 100f);
        var view = CameraMatrices.View(Matrix4x4.Identity);
        // Half of 60° is π / 6, so at depth 5 this point sits on the upper edge of the view and
        // must land on row 0.
        var top = CameraMatrices.WorldToScreen(new Vector3(0, MathF.Tan(MathF.PI / 6f) * 5f, 5f), view, projection, screen);
        var centre = CameraMatrices.WorldToScreen(new Vector3(0, 0, 5f), view, projection, screen);

        Assert.Equal(0f, top.Y, 2);
        Assert.Equal(new Vector2(270, 585), new Vector2(centre.X, centre.Y));
    }

    [Fact]
    public void A_screen_ray_passes_through_the_point_that_projects_there()
    {
        var screen = new Vector2(540, 1170);
        var camera = Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(0.5f, 1f, -2f);
        var view = CameraMatrices.View(camera);
        var projection = CameraMatrices.Projection(Intrinsics, screen, 0.05f, 50f);
        var point = new Vector3(0.7f, 0.6f, 1.5f);
        var pixel = CameraMatrices.WorldToScreen(point, view, projection, screen);

        var (origin, direction) = CameraMatrices.ScreenToRay(new Vector2(pixel.X, pixel.Y), view, projection, screen);

        var toPoint = point - origin;
        // For a direction of unit length this is the distance from the point to the ray's line. A
        // line runs both ways, so the dot product below also checks that the point lies ahead.
        var distance = Vector3.Cross(direction, toPoint).Length();
        Assert.True(distance < 1e-3f, $"ray misses the point by {distance}");
        Assert.True(Vector3.Dot(direction, toPoint) > 0, "the ray points away from the point");
    }

    /// <summary>
    /// The larger of the two side ratios wins. For 640 × 480 on 540 × 1170 that is 1170 / 480 =
    /// 2.4375; the image becomes 1560 wide and its x offset (540 − 1560) / 2 = −510.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 540, 1170, 2.4375, -510, 0)]
    [InlineData(480, 640, 540, 1170, 1.828125, -168.75, 0)]
    [InlineData(100, 100, 200, 100, 2, 0, -50)]
    [InlineData(200, 100, 200, 100, 1, 0, 0)]
    public void Cover_fit_fills_the_screen_and_crops_evenly(int iw, int ih, int sw, int sh, double scale, double ox, double oy)
    {
        var fit = CoverFit.Compute(new Vector2(iw, ih), new Vector2(sw, sh));

        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(ox, fit.Offset.X, 3);
        Assert.Equal(oy, fit.Offset.Y, 3);
        Assert.True(iw * fit.Scale >= sw - 0.01 && ih * fit.Scale >= sh - 0.01);
        Assert.Equal(new Vector2(sw, sh) / 2, fit.ImageToScreen(new Vector2(iw, ih) / 2));
    }
}
