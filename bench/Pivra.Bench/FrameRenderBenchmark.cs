/*
 * Opens the real window through the Raylib backend and times whole frames of a small scene in
 * front of a changing camera image. The scene callback places the camera and the meshes, a hook at
 * the end of the frame takes a capture now and then, and the loop refreshes the camera pixels
 * before each step. The first 30 frames are left out of the figures. Without a DISPLAY it prints a
 * note and returns 0, so a run on a machine with no screen does not fail.
 */
using System.Diagnostics;
using System.Numerics;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.Bench;

/// <summary>
/// Cost of one frame in the real window: a 640 × 480 camera image uploaded anew every frame, cover-fitted
/// behind a textured quad, a textured sphere and 50 lit cubes, captured once per 60 frames.
/// </summary>
public sealed class FrameRenderBenchmark : IBenchmark
{
    public string Name => "frame-render";

    public string Description => "window frame cost with a live camera image and meshes (needs DISPLAY; ms per frame)";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("frame-render: skipped, DISPLAY is not set");
            return 0;
        }

        const int Frames = 300;
        var backend = new RaylibBackend();
        using var world = new World(backend, new ManualClock());
        var camera = new Texture(640, 480);
        var picture = new Texture(256, 256);
        // A fixed seed gives the same noise picture in every run.
        new Random(7).NextBytes(picture.Pixels);
        picture.Apply();
        world.Scenes.Register("Bench", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Pivra.Engine.Camera>();
            cam.Intrinsics = new CameraIntrinsicsProjection(600, 600, 320, 240, 640, 480);
            cam.Background = camera;
            Add(PrimitiveType.Quad, picture, new Vector3(-0.1f, 0.1f, 1.5f), 0.3f);
            Add(PrimitiveType.Sphere, picture, new Vector3(0.15f, -0.1f, 1.8f), 0.2f);
            for (var i = 0; i < 50; i++)
            {
                // Lays the cubes out as 10 columns by 5 rows around the centre: i = 0 lands at
                // (-0.36, -0.16) and i = 49 at (0.36, 0.16).
                Add(PrimitiveType.Cube, null, new Vector3(((i % 10) - 4.5f) * 0.08f, ((i / 10) - 2f) * 0.08f, 2.5f), 0.05f);
            }
        });
        world.Scenes.LoadScene("Bench");

        Texture? captured = null;
        var frameIndex = 0;
        world.Hook(FramePhase.EndOfFrame, () =>
        {
            // Captures happen inside World.Step, so their cost is in the timed frame. Of the 330
            // frames, numbers 60, 120, 180, 240 and 300 take one, all after the warm-up.
            if (++frameIndex % 60 == 0)
            {
                captured = ScreenCapture.CaptureToTexture();
            }
        });

        var times = new List<double>();
        for (var i = 0; i < Frames + 30; i++)
        {
            // A new camera frame every frame, as a live video source delivers.
            camera.Pixels.AsSpan().Fill((byte)i);
            // The fill and Apply come before the stopwatch starts, so preparing the image is not
            // charged to the frame. The fill value wraps to 0 after 255, yet still differs from
            // the frame before.
            camera.Apply();
            var watch = Stopwatch.StartNew();
            world.Step(1f / 60f);
            if (i >= 30)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        // Sorting lets the percentiles be read by index: of 300 times, 150 is the median and 285
        // the p95. Only 14 frames lie above that, so the five captures alone can't set the p95.
        times.Sort();
        Console.WriteLine($"frame-render: {backend.ScreenSize.X}x{backend.ScreenSize.Y}, median {times[times.Count / 2]:F2} ms/frame, " +
                          $"p95 {times[(int)(times.Count * 0.95)]:F2} ms (capture {(captured is null ? "none" : $"{captured.Width}x{captured.Height}")})");
        BenchTable.Add(new BenchFigure(Name, $"window frame {backend.ScreenSize.X}x{backend.ScreenSize.Y} (p95)", times[(int)(times.Count * 0.95)], "ms", $"median {times[times.Count / 2]:F2} ms; a 60 Hz frame", GoalKind.AtMost, 16.7));
        return 0;
    }

    /// <summary>
    /// A null texture leaves the material without a picture, as the cubes use it.
    /// </summary>
    private static void Add(PrimitiveType shape, Texture? texture, Vector3 position, float scale)
    {
        var o = new SceneObject(shape.ToString());
        o.AddComponent<MeshFilter>().Mesh = Meshes.Create(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material { MainTexture = texture };
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(scale);
    }
}
