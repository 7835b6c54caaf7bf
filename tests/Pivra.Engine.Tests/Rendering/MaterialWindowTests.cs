using System.Numerics;
using static Pivra.Engine.Tests.Rendering.WindowScene;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>Material slots, queues and blend keywords as the real window draws them.</summary>
[Collection(WindowCollection.Name)]
public sealed class MaterialWindowTests
{
    // A 320 × 240 image covering the 540 × 1170 window: 4.875 window pixels per image pixel, centred.
    private static readonly CameraIntrinsicsProjection Intrinsics = new(300, 300, 160, 120, 320, 240);

    private static Vector2 OnScreen(float x, float y, float z) =>
        new(270 + (4.875f * 300 * x / z), 585 - (4.875f * 300 * y / z));

    private static Material Blended(Color color, int source = BlendFactors.SrcAlpha, int destination = BlendFactors.OneMinusSrcAlpha)
    {
        var m = Unlit(color);
        m.SetInt("_SrcBlend", source);
        m.SetInt("_DstBlend", destination);
        m.SetInt("_ZWrite", 0);
        m.RenderQueue = RenderQueues.Transparent;
        return m;
    }

    [WindowFact]
    public void Slots_queues_and_premultiplied_alpha_give_the_pixels_of_their_blend()
    {
        using var window = new WindowScene(_ =>
        {
            var camera = new SceneObject("ARCamera").AddComponent<Camera>();
            camera.Intrinsics = Intrinsics;
            camera.ClearColor = Color.Black;

            // Two slots on one quad: the second, half-transparent white, blends over the first, opaque black.
            var slots = Add("Slots", PrimitiveType.Quad, Unlit(Color.Black), new Vector3(-0.15f, 0, 2f), 0.1f).GetComponent<MeshRenderer>()!;
            slots.SharedMaterials = [Unlit(Color.Black), Blended(new Color(1, 1, 1, 0.5f))];

            // Listed near first; drawn far first, so the near red lies over the far blue.
            Add("NearRed", PrimitiveType.Quad, Blended(new Color(1, 0, 0, 0.5f)), new Vector3(0, 0, 2f), 0.1f);
            Add("FarBlue", PrimitiveType.Quad, Blended(new Color(0, 0, 1, 0.5f)), new Vector3(0, 0, 2.5f), 0.3f);

            // Premultiplied: white at half alpha adds half white over the blue backing, instead of full white.
            Add("Backing", PrimitiveType.Quad, Unlit(new Color(0, 0, 1)), new Vector3(0.15f, 0, 2.2f), 0.12f);
            var premultiplied = Blended(new Color(1, 1, 1, 0.5f), BlendFactors.One, BlendFactors.OneMinusSrcAlpha);
            premultiplied.EnableKeyword("_ALPHAPREMULTIPLY_ON");
            Add("Premultiplied", PrimitiveType.Quad, premultiplied, new Vector3(0.15f, 0, 2f), 0.1f);
        });

        var frame = window.NextFrame();

        AssertPixel((128, 128, 128), frame, OnScreen(-0.15f, 0, 2f), tolerance: 4);
        AssertPixel((128, 0, 64), frame, OnScreen(0, 0, 2f), tolerance: 4);
        AssertPixel((0, 0, 128), frame, OnScreen(0, 0.1f, 2.5f), tolerance: 4);
        AssertPixel((128, 128, 255), frame, OnScreen(0.15f, 0, 2f), tolerance: 4);
    }

    [WindowFact]
    public void Queue_minus_one_draws_with_the_opaque_queue_and_an_object_moved_to_the_transparent_queue_draws_last()
    {
        // Depth writes off everywhere, so only the drawing order decides which colour shows.
        static Material NoDepth(Color c, int queue)
        {
            var m = new Material("Unlit/Color") { Color = c, RenderQueue = queue };
            m.SetInt("_ZWrite", 0);
            return m;
        }

        MeshRenderer late = null!;
        using var window = new WindowScene(_ =>
        {
            var camera = new SceneObject("ARCamera").AddComponent<Camera>();
            camera.Intrinsics = Intrinsics;
            camera.ClearColor = Color.Black;
            Add("Early", PrimitiveType.Quad, NoDepth(new Color(1, 0, 0), 1999), new Vector3(0, 0, 2f), 0.1f);
            late = Add("Standard", PrimitiveType.Quad, NoDepth(new Color(0, 1, 0), -1), new Vector3(0, 0, 3f), 0.6f).GetComponent<MeshRenderer>()!;
            Add("Later", PrimitiveType.Quad, NoDepth(new Color(0, 0, 1), 2001), new Vector3(0.1f, 0, 2f), 0.1f);
        });

        var frame = window.NextFrame();
        AssertPixel((0, 255, 0), frame, OnScreen(0, 0, 2f));
        AssertPixel((0, 0, 255), frame, OnScreen(0.1f, 0, 2f));

        late.Material.RenderQueue = RenderQueues.Transparent;
        frame = window.NextFrame();
        AssertPixel((0, 255, 0), frame, OnScreen(0.1f, 0, 2f));
    }

    [WindowFact]
    public void Each_slot_draws_its_own_run_of_a_joined_mesh_and_extra_slots_draw_the_last_run_again()
    {
        // Two squares side by side, joined: slot 0 draws the left one, slot 1 the right one, slot 2 the right one again.
        static Mesh Square(float left)
        {
            var m = new Mesh
            {
                Vertices = [new(left, -0.5f, 0), new(left + 1, -0.5f, 0), new(left + 1, 0.5f, 0), new(left, 0.5f, 0)],
                Indices = [0, 1, 2, 0, 2, 3],
            };
            m.Apply();
            return m;
        }

        MeshRenderer renderer = null!;
        using var window = new WindowScene(_ =>
        {
            var camera = new SceneObject("ARCamera").AddComponent<Camera>();
            camera.Intrinsics = Intrinsics;
            camera.ClearColor = Color.Black;
            var o = new SceneObject("Joined");
            o.AddComponent<MeshFilter>().Mesh = MeshJoin.Join("Joined", [Square(-1), Square(0)]);
            renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = [Unlit(new Color(1, 0, 0)), Unlit(new Color(0, 1, 0)), Blended(new Color(0, 0, 1, 0.5f))];
            o.Transform.LocalPosition = new Vector3(0, 0, 2f);
            o.Transform.LocalScale = new Vector3(0.2f);
        });

        var frame = window.NextFrame();
        AssertPixel((255, 0, 0), frame, OnScreen(-0.1f, 0, 2f));
        AssertPixel((0, 128, 128), frame, OnScreen(0.1f, 0, 2f), tolerance: 4);
        AssertPixel((0, 0, 0), frame, OnScreen(0.3f, 0, 2f));

        // Recolouring the first slot's own copy changes the left square only.
        renderer.Materials[0].Color = new Color(1, 1, 0);
        frame = window.NextFrame();
        AssertPixel((255, 255, 0), frame, OnScreen(-0.1f, 0, 2f));
        AssertPixel((0, 128, 128), frame, OnScreen(0.1f, 0, 2f), tolerance: 4);
    }
}
