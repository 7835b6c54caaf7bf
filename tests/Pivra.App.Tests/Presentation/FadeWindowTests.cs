/*
 * Renders a small scene in a real window and compares single pixels of the captured frame with the
 * colours that blending should give. OnScreen projects a scene point to a window position, Pixel
 * reads the captured texture there, and Near compares the channels with a tolerance. A hook
 * captures the image at the end of every frame, so the checks see the frame stepped last. The
 * collection attribute keeps the test from running in parallel with others in the same collection.
 */
using System.Numerics;
using Pivra.App.Tests.EndToEnd;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.App.Tests.Presentation;

/// <summary>Fading and recolouring as the real window draws them, over an opaque wall and beside a twin sharing the material.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class FadeWindowTests
{
    // A 320 × 240 image covering the 540 × 1170 window: 4.875 window pixels per image pixel, centred.
    private static readonly CameraIntrinsicsProjection Intrinsics = new(300, 300, 160, 120, 320, 240);

    /// <summary>
    /// Pinhole projection: focal length 300 times x / z, scaled to window pixels, from the centre
    /// (270, 585). For x = -0.1 and z = 2 the offset is 4.875 * 300 * -0.05, about -73, so the
    /// pixel lies near x = 197.
    /// </summary>
    private static Vector2 OnScreen(float x, float z) => new(270 + (4.875f * 300 * x / z), 585);

    private static (int R, int G, int B) Pixel(Texture frame, Vector2 at)
    {
        // Pixels are stored row by row with four bytes each; the fraction of the position is cut
        // off before indexing.
        var i = (((int)at.Y * frame.Width) + (int)at.X) * 4;
        return (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]);
    }

    private static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance = 6) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"pixel {actual}, expected {expected}");

    [WindowFact]
    public void A_faded_object_lets_the_wall_through_while_its_twin_sharing_the_material_stays_solid_and_a_recolour_shows()
    {
        var shared = new Material("Unlit/Color") { Color = new Color(1, 0, 0) };
        FadeObject fade = null!;
        ColorChange colours = null!;
        Texture? frame = null;
        using var world = new World(new RaylibBackend(), new ManualClock());
        world.MapTweens();
        world.Scenes.Register("Fade", _ =>
        {
            var camera = new SceneObject("ARCamera").AddComponent<Camera>();
            camera.Intrinsics = Intrinsics;
            camera.ClearColor = Color.Black;
            SceneObject Quad(string name, Material material, float x, float z, float scale)
            {
                var o = new SceneObject(name);
                o.AddComponent<MeshFilter>().Mesh = Meshes.Create(PrimitiveType.Quad);
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
                o.Transform.LocalPosition = new Vector3(x, 0, z);
                o.Transform.LocalScale = new Vector3(scale);
                return o;
            }

            Quad("Wall", new Material("Unlit/Color") { Color = new Color(0, 0, 1) }, 0, 3, 4);
            var faded = Quad("Faded", shared, -0.1f, 2, 0.1f);
            Quad("Twin", shared, 0.1f, 2, 0.1f);
            fade = faded.AddComponent<FadeObject>();
            fade.IsVisible = true;
            fade.RenderersToFade = [faded.GetComponent<MeshRenderer>()];
            colours = new SceneObject("Colours").AddComponent<ColorChange>();
            colours.gameobject = faded;
            (colours.Red_2, colours.Green_2, colours.Blue_2, colours.Alpha_2, colours.colorfrom) = (0, 1, 0, 1, 0.5f);
        });
        world.Scenes.LoadScene("Fade");
        world.Hook(FramePhase.EndOfFrame, () =>
        {
            // The previous capture is released before it is replaced, so only one texture is held
            // at a time. The last one has no successor and is disposed at the end of the test.
            frame?.Dispose();
            frame = ScreenCapture.CaptureToTexture();
        });

        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                world.Step(1f / 60f);
            }
        }

        Frames(1);
        Near((255, 0, 0), Pixel(frame!, OnScreen(-0.1f, 2)));

        fade.IsVisible = false;
        Frames(30);
        // Half opacity mixes red over the blue wall: 255 * 0.5 is about 128 for red and 127 for
        // blue.
        Near((128, 0, 127), Pixel(frame!, OnScreen(-0.1f, 2)));
        Near((255, 0, 0), Pixel(frame!, OnScreen(0.1f, 2)));

        fade.IsVisible = true;
        // Thirty frames bring the opacity back from a half to 1, and one more absorbs rounding.
        // The recolour then starts on a solid object, so no blue can mix into the green.
        Frames(31);
        colours.Colorchange_2();
        Frames(31);
        Near((0, 255, 0), Pixel(frame!, OnScreen(-0.1f, 2)));
        Near((255, 0, 0), Pixel(frame!, OnScreen(0.1f, 2)));
        frame?.Dispose();
    }
}
