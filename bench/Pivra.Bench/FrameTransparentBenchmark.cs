/*
 * Finds the price of transparency by drawing one set of quads in the real window twice, first
 * opaque and then blended. The scene callback collects the quads' materials in a list, and Measure
 * switches their render state in place before timing, so geometry, window and colours stay the
 * same between the two passes. The result is reported as a ratio, which depends less on the
 * machine than milliseconds do. Without a DISPLAY it prints a note and returns 0.
 */
using System.Diagnostics;
using System.Numerics;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.Bench;

/// <summary>
/// Cost of the transparent pass in the real window: 200 small half-transparent quads, sorted back to front
/// and blended every frame, against the same 200 quads opaque, in the same run and window.
/// </summary>
public sealed class FrameTransparentBenchmark : IBenchmark
{
    private const int Quads = 200;
    private const int Frames = 300;

    public string Name => "frame-transparent";

    public string Description => "window frame cost of 200 sorted, blended quads against the same quads opaque (needs DISPLAY)";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("frame-transparent: skipped, DISPLAY is not set");
            return 0;
        }

        var backend = new RaylibBackend();
        using var world = new World(backend, new ManualClock());
        var materials = new List<Material>();
        world.Scenes.Register("Bench", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Pivra.Engine.Camera>();
            cam.Intrinsics = new CameraIntrinsicsProjection(600, 600, 320, 240, 640, 480);
            // Quads form 20 columns by 10 rows, and the depth jumps about: i = 0, 1 and 2 lie at
            // 1.5, 2.24 and 1.98. As 37 and 50 share no factor, 50 different depths come up before
            // they repeat.
            for (var i = 0; i < Quads; i++)
            {
                var o = new SceneObject("Quad" + i);
                o.AddComponent<MeshFilter>().Mesh = Meshes.Create(PrimitiveType.Quad);
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = new Material("Unlit/Color") { Color = new Color(i % 3 / 2f, i % 5 / 4f, 1, 0.5f) };
                // Keeps the material the renderer hands out, because Measure changes the state of
                // exactly these entries later.
                materials.Add(renderer.Material);

                // Scattered in depth so the sort has work to do.
                o.Transform.LocalPosition = new Vector3(((i % 20) - 9.5f) * 0.04f, ((i / 20) - 4.5f) * 0.04f, 1.5f + (((i * 37) % 50) * 0.02f));
                o.Transform.LocalScale = new Vector3(0.06f);
            }
        });
        world.Scenes.LoadScene("Bench");

        var opaque = Measure(world, materials, transparent: false);
        var blended = Measure(world, materials, transparent: true);
        Console.WriteLine($"frame-transparent: opaque {opaque:F2} ms/frame, transparent {blended:F2} ms/frame");
        BenchTable.Add(new BenchFigure(Name, "200 sorted blended quads ÷ the same opaque", blended / opaque, "×", $"{opaque:F2} ms/frame opaque, same window", GoalKind.AtMost, 1.5));
        return 0;
    }

    private static double Measure(World world, List<Material> materials, bool transparent)
    {
        foreach (var m in materials)
        {
            // The four settings belong together. Opaque uses One and Zero, so the source replaces
            // what is behind it, and writes depth. Transparent mixes by alpha, here half and half,
            // and writes no depth, so a quad does not hide another through the depth buffer.
            m.RenderQueue = transparent ? RenderQueues.Transparent : RenderQueues.Geometry;
            m.SetInt("_SrcBlend", transparent ? BlendFactors.SrcAlpha : BlendFactors.One);
            m.SetInt("_DstBlend", transparent ? BlendFactors.OneMinusSrcAlpha : BlendFactors.Zero);
            m.SetInt("_ZWrite", transparent ? 0 : 1);
        }

        var times = new List<double>();
        // The first 30 frames after the switch are dropped, so the cost of changing state does not
        // reach the median of the other 300.
        for (var i = 0; i < Frames + 30; i++)
        {
            var watch = Stopwatch.StartNew();
            world.Step(1f / 60f);
            if (i >= 30)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        times.Sort();
        return times[times.Count / 2];
    }
}
