using System.Drawing;
using System.Numerics;

namespace Pivra.Engine.Tests.UI;

public sealed class LayoutTests
{
    // A phone screen of at least 1080 × 1920 units fits the window: portrait windows scale with their
    // width, landscape and near-square ones with their height, so the buttons keep a phone's proportions.
    [Theory]
    [InlineData(540, 1170, 0.5f, 1080, 2340)]
    [InlineData(1080, 2340, 1f, 1080, 2340)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1000, 1100, 0.572917f, 1745.4545f, 1920)]
    [InlineData(1000, 1000, 0.520833f, 1920, 1920)]
    [InlineData(2160, 1080, 0.5625f, 3840, 1920)]
    [InlineData(1280, 720, 0.375f, 3413.3333f, 1920)]
    public void Canvas_fits_a_phone_screen_into_the_window(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        Assert.Equal(scale, Canvas.ScaleFor(new Vector2(width, height)), 4);
        var size = Canvas.SizeFor(new Vector2(width, height));
        Assert.Equal(canvasWidth, size.X, 2);
        Assert.Equal(canvasHeight, size.Y, 2);
    }

    // Window 540 × 1170: half a pixel per canvas unit, canvas 1080 × 2340 (y up from the bottom).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 220, 560, 100, 50)] // centred
    [InlineData(0, 1, 0, 1, 60, 0, 100, 100, 30, 0, 50, 50)] // top-left corner, pivot at its top-left
    [InlineData(1, 0, 1, 0, -60, 30, 100, 100, 460, 1105, 50, 50)] // bottom-right corner, pivot bottom-right
    [InlineData(0.5f, 1, 0.5f, 1, 0, -100, 300, 200, 195, 50, 150, 100)] // top centre, pivot at top
    public void Anchors_pivot_and_position_place_the_rectangle(float anchorX, float anchorY, float pivotX, float pivotY,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        using var ui = new UiWorld();
        var r = UiWorld.Add("E", ui.Root, new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(w, h), new Vector2(pivotX, pivotY));

        Assert.Equal(new RectangleF(sx, sy, sw, sh), UiLayout.GetScreenRect(r));
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_with_margins_and_nest()
    {
        using var ui = new UiWorld();
        var panel = UiWorld.Add("Panel", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(-100, -200));
        panel.AnchorMax = Vector2.One;
        var child = UiWorld.Add("Child", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        child.AnchorMin = new Vector2(0, 0.5f);
        child.AnchorMax = new Vector2(0.5f, 1);

        // Panel: 980 × 2140 units centred = 490 × 1070 px at (25, 50).
        Assert.Equal(new RectangleF(25, 50, 490, 1070), UiLayout.GetScreenRect(panel));
        // Child: the top-left quarter of the panel.
        Assert.Equal(new RectangleF(25, 50, 245, 535), UiLayout.GetScreenRect(child));
    }

    [Fact]
    public void Local_scale_scales_about_the_pivot_and_carries_to_children()
    {
        using var ui = new UiWorld();
        var panel = ui.Add("Panel", Vector2.Zero, new Vector2(400, 400));
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = UiWorld.Add("Child", panel, new Vector2(1, 1), new Vector2(-50, -50), new Vector2(100, 100));

        // 200 × 200 units about the centre: 100 × 100 px centred at (270, 585).
        Assert.Equal(new RectangleF(220, 535, 100, 100), UiLayout.GetScreenRect(panel));
        // Child centre 50 local units (12.5 px) inside the panel's top-right corner, 25 px square.
        Assert.Equal(new RectangleF(295, 535, 25, 25), UiLayout.GetScreenRect(child));
        Assert.Equal(new Vector2(0.25f, 0.25f), UiLayout.GetPixelScale(child));
    }

    [Fact]
    public void World_position_is_the_pivot_in_window_pixels_and_can_be_set()
    {
        using var ui = new UiWorld();
        var drawer = UiWorld.Add("Drawer", ui.Root, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(200, 200));

        Assert.Equal(new Vector2(50, 585), UiLayout.GetWorldPosition(drawer));

        UiLayout.SetWorldPosition(drawer, new Vector2(-900, 585));

        Assert.Equal(new Vector2(-1800, 0), drawer.AnchoredPosition);
        Assert.Equal(new Vector2(-900, 585), UiLayout.GetWorldPosition(drawer));
    }

    [Fact]
    public void Layout_follows_a_resized_window()
    {
        using var ui = new UiWorld();
        var r = ui.Add("E", Vector2.Zero, new Vector2(1080, 100));
        Assert.Equal(540, UiLayout.GetScreenRect(r).Width);

        ui.Backend.ScreenSize = new Vector2(1080, 1920);

        Assert.Equal(new RectangleF(0, 910, 1080, 100), UiLayout.GetScreenRect(r));
    }
}
