/*
 * Draws small scenes in the real window and checks single pixels of the captured frame. A scene is
 * built in the WindowScene callback, NextFrame returns the captured picture, and Expected turns a
 * point in camera space into the pixel where it should appear. The tests cover alignment with the
 * camera image, blending, texture upload, several cameras, broken meshes, resizing and lighting.
 * Most sample points lie well inside a shape, so edge pixels do not decide the result.
 */
using System.Numerics;
using Raylib_cs;
using static Pivra.Engine.Tests.Rendering.WindowScene;

namespace Pivra.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests
{
    // A 320 × 240 camera image covering the 540 × 1170 window: scale 4.875, 510 px cropped each side.
    private static readonly CameraIntrinsicsProjection Intrinsics = new(300, 300, 160, 120, 320, 240);
    /// <summary>
    /// Ordered top left, top right, bottom left, bottom right; the image builders pick an entry as
    /// 2 for the lower half plus 1 for the right half.
    /// </summary>
    private static readonly (byte, byte, byte)[] Quadrants = [(90, 30, 30), (30, 90, 30), (30, 30, 90), (90, 90, 30)];

    /// <summary>
    /// Works for a camera at the origin without rotation; for a moved camera, pass the point
    /// relative to it. Example: (0.05, 0.1, 2) is image point (167.5, 105), which scaled by 4.875
    /// and shifted by −510 in x is about pixel (306.6, 511.9).
    /// </summary>
    private static Vector2 Expected(Vector3 p, float width = 540, float height = 1170)
    {
        var u = Intrinsics.Cx + (Intrinsics.Fx * p.X / p.Z);
        var v = Intrinsics.Cy - (Intrinsics.Fy * p.Y / p.Z);
        return CoverFit.Compute(new Vector2(320, 240), new Vector2(width, height)).ImageToScreen(new Vector2((float)u, (float)v));
    }

    /// <summary>
    /// With a null background the black clear colour shows wherever nothing is drawn, which keeps
    /// the blend sums in the tests simple.
    /// </summary>
    private static Camera AddCamera(Texture? background)
    {
        var camera = new SceneObject("ARCamera").AddComponent<Camera>();
        camera.Intrinsics = Intrinsics;
        camera.Background = background;
        camera.ClearColor = Color.Black;
        return camera;
    }

    [WindowFact]
    public void The_camera_image_and_the_content_are_drawn_in_register()
    {
        var red = new Vector3(0.05f, 0.1f, 2f);
        var quad = new Vector3(-0.15f, -0.2f, 2f);
        var lit = new Vector3(0.12f, -0.25f, 2.5f);
        var texture = Solid(2, 2, (x, y) => (x, y) switch
        {
            (0, 0) => (255, 255, 0),
            (1, 0) => (255, 0, 255),
            (0, 1) => (0, 255, 255),
            _ => (255, 255, 255),
        });
        using var window = new WindowScene(_ =>
        {
            AddCamera(Solid(320, 240, (x, y) => Quadrants[(y < 120 ? 0 : 2) + (x < 160 ? 0 : 1)]));
            Add("Red", PrimitiveType.Cube, Unlit(new Color(1, 0, 0)), red, 0.1f);
            Add("Picture", PrimitiveType.Quad, Unlit(Color.White, texture), quad, 0.2f);
            Add("Lit", PrimitiveType.Cube, new Material { Color = new Color(0.2f, 0.9f, 0.3f) }, lit, 0.1f)
                .Transform.LocalEulerAngles = new Vector3(30, 40, 0);
        });

        var frame = window.NextFrame();

        Assert.Equal((540, 1170), (frame.Width, frame.Height));
        // Guards the pixel checks below with a clearer message when hardly anything was drawn.
        Assert.True(frame.Pixels.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() >= 8, "the frame is nearly blank");

        // Background: the quadrants of the image, cover-fitted (the image centre is the window centre).
        AssertPixel((90, 30, 30), frame, new Vector2(20, 20));
        AssertPixel((30, 90, 30), frame, new Vector2(520, 20));
        AssertPixel((30, 30, 90), frame, new Vector2(20, 1150));
        AssertPixel((90, 90, 30), frame, new Vector2(520, 1150));

        // The cube's centre lands where the intrinsics put it; just beside its edge is background again.
        var at = Expected(red);
        AssertPixel((255, 0, 0), frame, at);
        // The cube's front face ends about 38 pixels to the right of this centre, so an offset of
        // 30 is still red and one of 45 is not.
        AssertPixel((255, 0, 0), frame, at + new Vector2(30, 30));
        Assert.NotEqual((255, 0, 0), Pixel(frame, at + new Vector2(45, 0)));

        // The quad shows its texture upright and unmirrored: yellow top-left, white bottom-right.
        AssertPixel((255, 255, 0), frame, Expected(quad + new Vector3(-0.05f, 0.05f, 0)));
        AssertPixel((255, 0, 255), frame, Expected(quad + new Vector3(0.05f, 0.05f, 0)));
        AssertPixel((0, 255, 255), frame, Expected(quad + new Vector3(-0.05f, -0.05f, 0)));
        AssertPixel((255, 255, 255), frame, Expected(quad + new Vector3(0.05f, -0.05f, 0)));

        // The lit cube keeps its hue, shaded by the light: green dominant, not the flat material colour everywhere.
        var (r, g, b) = Pixel(frame, Expected(lit));
        // Compares channels with a margin instead of exact values, because this test leaves the
        // light settings alone.
        Assert.True(g > r + 60 && g > b + 60, $"lit cube pixel {(r, g, b)}");
    }

    [WindowFact]
    public void Transparent_materials_blend_back_to_front_over_opaque_ones()
    {
        using var window = new WindowScene(_ =>
        {
            AddCamera(null);

            // Listed first but drawn after the opaque wall: its own depth writes are off.
            var glass = Unlit(new Color(1, 0, 0, 0.5f));
            glass.SetInt("_SrcBlend", BlendFactors.SrcAlpha);
            glass.SetInt("_DstBlend", BlendFactors.OneMinusSrcAlpha);
            glass.SetInt("_ZWrite", 0);
            glass.RenderQueue = 3000;
            Add("Glass", PrimitiveType.Quad, glass, new Vector3(-0.1f, 0, 2f), 0.15f);

            // Both factors are one, so green is added to the blue wall and gives (0, 255, 255);
            // normal blending would have replaced the blue.
            var glow = Unlit(new Color(0, 1, 0));
            glow.SetInt("_SrcBlend", BlendFactors.One);
            glow.SetInt("_DstBlend", BlendFactors.One);
            glow.SetInt("_ZWrite", 0);
            glow.RenderQueue = 3000;
            Add("Glow", PrimitiveType.Quad, glow, new Vector3(0.1f, 0, 2.5f), 0.15f);

            Add("Wall", PrimitiveType.Quad, Unlit(new Color(0, 0, 1)), new Vector3(0, 0, 3f), 4f);
        });

        var frame = window.NextFrame();

        // Half red over full blue is 127.5 in both channels, so the tolerance absorbs the
        // rounding.
        AssertPixel((128, 0, 127), frame, Expected(new Vector3(-0.1f, 0, 2f)), tolerance: 4);
        AssertPixel((0, 255, 255), frame, Expected(new Vector3(0.1f, 0, 2.5f)));
        AssertPixel((0, 0, 255), frame, Expected(new Vector3(0, 0.3f, 3f)));
    }

    [WindowFact]
    public void The_capture_holds_what_the_interface_drew_on_top_with_the_top_row_first()
    {
        using var window = new WindowScene(_ => AddCamera(Solid(4, 4, (_, _) => (10, 20, 30))));
        // Draws directly with Raylib during the render phase, standing for an interface over the
        // scene. The rectangle touches only the top left corner, so a capture stored bottom row
        // first would fail at both (5, 5) and (5, 1165).
        window.World.Hook(FramePhase.Render, () => Raylib.DrawRectangle(0, 0, 60, 40, new Raylib_cs.Color(250, 0, 250, 255)));

        var frame = window.NextFrame();

        AssertPixel((250, 0, 250), frame, new Vector2(5, 5));
        AssertPixel((10, 20, 30), frame, new Vector2(5, 1165));
        AssertPixel((10, 20, 30), frame, new Vector2(70, 5));
        var png = Texture.FromEncoded(ImageEncoding.EncodePng(frame, alpha: false))!;
        // Compares the raw bytes, alpha included, so the picture must survive encoding and
        // decoding unchanged.
        Assert.Equal(frame.Pixels, png.Pixels);
    }

    [WindowFact]
    public void Changed_pixels_are_uploaded_again_and_disposed_textures_leave_the_gpu()
    {
        var background = Solid(8, 8, (_, _) => (200, 0, 0));
        using var window = new WindowScene(_ => AddCamera(background));
        var centre = new Vector2(270, 585);

        AssertPixel((200, 0, 0), window.NextFrame(), centre);
        // The baseline is taken after the first draw, so textures the backend holds for other
        // purposes do not matter.
        var uploaded = window.Backend.Textures.Count;

        background.SetPixels(8, 8, Solid(8, 8, (_, _) => (0, 0, 200)).Pixels);
        AssertPixel((0, 0, 200), window.NextFrame(), centre);

        // The new size differs from 8 × 8, yet the count below must stay the same: the old GPU
        // texture has to be replaced, not left beside the new one.
        background.SetPixels(16, 2, Solid(16, 2, (_, _) => (0, 200, 0)).Pixels);
        AssertPixel((0, 200, 0), window.NextFrame(), centre);
        Assert.Equal(uploaded, window.Backend.Textures.Count);

        background.Dispose();
        // The camera still refers to the disposed texture; the frame must fall back to the black
        // clear colour.
        AssertPixel((0, 0, 0), window.NextFrame(), centre);
        Assert.Equal(uploaded - 1, window.Backend.Textures.Count);
    }

    [WindowFact]
    public void A_later_camera_draws_over_the_earlier_one_with_its_own_depth()
    {
        using var window = new WindowScene(_ =>
        {
            AddCamera(null).Depth = 0;
            Add("Near", PrimitiveType.Quad, Unlit(new Color(1, 0, 0)), new Vector3(0, 0, 1f), 1f);
            Add("Far", PrimitiveType.Quad, Unlit(new Color(0, 1, 0)), new Vector3(0.05f, 0, 4f), 0.4f);

            // Two units further on, the near quad is behind this camera and the far one is two units ahead;
            // its pixels pass only because the first camera's depth was cleared.
            var overlay = new SceneObject("Overlay").AddComponent<Camera>();
            overlay.Depth = 1;
            overlay.Intrinsics = Intrinsics;
            overlay.Transform.LocalPosition = new Vector3(0, 0, 2f);
        });

        var frame = window.NextFrame();

        // The far quad is at z = 4 and the overlay camera at z = 2, so the point is given with a
        // depth of 2.
        AssertPixel((0, 255, 0), frame, Expected(new Vector3(0.05f, 0, 2f)));
        // Outside the far quad as the overlay sees it, so the first camera's red must remain: the
        // second camera clears depth but not colour.
        AssertPixel((255, 0, 0), frame, new Vector2(40, 100));
    }

    [WindowFact]
    public void A_mesh_with_broken_triangles_is_skipped_and_logged_once_while_the_rest_draws()
    {
        // Index 7 points past the three vertices, which makes the only triangle invalid.
        var broken = new Mesh { Name = "Broken", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 7] };
        broken.Apply();
        using var window = new WindowScene(_ =>
        {
            AddCamera(null);
            var o = new SceneObject("Bad");
            o.AddComponent<MeshFilter>().Mesh = broken;
            o.AddComponent<MeshRenderer>().SharedMaterial = Unlit(new Color(0, 0, 1));
            o.Transform.LocalPosition = new Vector3(0, 0, 2);
            Add("Good", PrimitiveType.Cube, Unlit(new Color(1, 1, 0)), new Vector3(0, 0.2f, 2f), 0.1f);
        });

        // Two frames are drawn so that the count of one below shows the message is not repeated
        // per frame.
        window.NextFrame();
        var frame = window.NextFrame();

        AssertPixel((255, 255, 0), frame, Expected(new Vector3(0, 0.2f, 2f)));
        Assert.Equal(1, window.LogSink.Count("Mesh \"Broken\" has triangles outside its 3 vertices; it is not drawn."));
    }

    [WindowFact]
    public void After_a_resize_the_content_stays_registered_with_the_refitted_image()
    {
        var red = new Vector3(-0.2f, 0.15f, 2f);
        using var window = new WindowScene(_ =>
        {
            AddCamera(Solid(320, 240, (x, y) => Quadrants[(y < 120 ? 0 : 2) + (x < 160 ? 0 : 1)]));
            Add("Red", PrimitiveType.Cube, Unlit(new Color(1, 0, 0)), red, 0.06f);
        });
        window.NextFrame();

        // The window system applies the size asynchronously; the frame after its notice is drawn at the new size.
        var resized = false;
        // Raylib reports a resize only for the frame in which it happens, so the hook keeps the
        // result once it has been true.
        window.World.Hook(FramePhase.Input, () => resized |= Raylib.IsWindowResized());
        window.Backend.Resize(900, 500);
        // Limits the wait to ten seconds, so a window that ignores the request fails the test
        // instead of hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!resized && DateTime.UtcNow < deadline)
        {
            window.World.Step(1f / 60f);
            Thread.Sleep(5);
        }

        Assert.True(resized, "the window was never resized");
        var frame = window.NextFrame();

        Assert.Equal((900, 500), (frame.Width, frame.Height));
        Assert.Equal(DeviceOrientation.LandscapeLeft, window.World.Input.Orientation);
        // Now the width decides the fit: 900 / 320 = 2.8125 makes the image 675 high, with 87.5
        // pixels cropped at top and bottom. The cube's centre moves to about (365.6, 186.7).
        AssertPixel((255, 0, 0), frame, Expected(red, 900, 500));
        AssertPixel((90, 30, 30), frame, new Vector2(5, 5));
        AssertPixel((90, 90, 30), frame, new Vector2(895, 495));
    }

    [WindowFact]
    public void Lit_materials_take_ambient_plus_the_directional_light_by_their_turned_normals()
    {
        var grey = new Color(0.5f, 0.5f, 0.5f);
        using var window = new WindowScene(_ =>
        {
            AddCamera(null);
            Add("Facing", PrimitiveType.Quad, new Material { Color = grey }, new Vector3(-0.2f, 0.2f, 2f), 0.15f);
            // A turn of 60° about Y halves the directional part, since cos 60° = 0.5, while
            // ambient stays the same.
            Add("Turned", PrimitiveType.Quad, new Material { Color = grey }, new Vector3(0.2f, 0.2f, 2f), 0.15f)
                .Transform.LocalEulerAngles = new Vector3(0, 60, 0);
            Add("Unlit", PrimitiveType.Quad, Unlit(grey), new Vector3(0, -0.2f, 2f), 0.15f);
        });

        // The light shines along +Z, straight at the quads' fronts.
        window.Backend.LightDirection = Vector3.UnitZ;
        window.Backend.LightColor = new Color(0.75f, 0.75f, 0.75f);
        window.Backend.AmbientColor = new Color(0.45f, 0.45f, 0.45f);
        var frame = window.NextFrame();

        // Facing: 0.5 × (0.45 + 0.75) × 255 = 153. The light sum of 1.2 must not be cut to 1
        // before it is multiplied by the colour, or this would be 128.
        AssertPixel((153, 153, 153), frame, Expected(new Vector3(-0.2f, 0.2f, 2f)));
        // Turned: 0.5 × (0.45 + 0.75 × 0.5) × 255 ≈ 105. A normal left unrotated would give 153
        // here too.
        AssertPixel((105, 105, 105), frame, Expected(new Vector3(0.2f, 0.2f, 2f)));
        AssertPixel((128, 128, 128), frame, Expected(new Vector3(0, -0.2f, 2f)));
    }
}
