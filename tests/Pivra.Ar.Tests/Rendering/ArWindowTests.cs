/*
 * Runs the AR view end to end in a real window and judges it by the pixels drawn. The desk camera
 * starts at a known offset from one demo card, an observer on that card moves a green cube with
 * it, and a render hook captures one frame once tracking has settled. Camera intrinsics then
 * predict where the card's centre and three background points fall in the window. Patch averages
 * the captured picture there, and FramePatch averages the camera frame for comparison. Step drives
 * frames and waiting throughout.
 */
using System.Diagnostics;
using System.Numerics;
using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tests.Support;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.Ar.Tests.Rendering;

/// <summary>The AR view in the real window: the desk's picture fills it and content under a tracked card sits on the card.</summary>
[Collection(DemoStudioCollection.Name)]
public sealed class ArWindowTests(DemoStudio demo)
{
    private const int WindowWidth = 270;
    private const int WindowHeight = 585;

    [WindowFact]
    public void Content_under_a_tracked_card_is_drawn_on_the_card_over_the_camera_picture()
    {
        // This card fixes the phone's pose, and its name later finds the target id in the studio's
        // list, so both must describe the same card.
        var card = demo.DeskLayoutOfCards()[0];
        // The phone a little left of and beyond the card's centre, so the card sits right of and below the middle.
        var pose = new PhonePose(card.X - 0.02, card.Y + 0.015, 0.3);
        var backend = new RaylibBackend(WindowWidth, WindowHeight, $"Pivra AR window test {Environment.ProcessId}");
        using var world = new World(backend);
        world.MapUi();
        world.Scenes.Register("Test", _ => { });
        world.Scenes.LoadScene("Test");
        world.Step();
        var engine = world.MapAr(new ArOptions { RecognitionUrl = demo.BaseUrl, DeskCardsPath = demo.DemoDir, DeskStart = pose });
        var cameraObject = new SceneObject("ARCamera");
        cameraObject.AddComponent<Camera>();
        var arCamera = cameraObject.AddComponent<ArCamera>();
        engine.Initialize();
        engine.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
        var recognition = new SceneObject("CloudRecognition").AddComponent<CloudRecognition>();
        // The test builds the search result itself further down, so finding the card does not
        // depend on an answer from a query.
        recognition.Enabled = false;
        var target = new SceneObject("ImageTarget");
        var marker = new SceneObject("Marker");
        marker.Transform.SetParent(target.Transform);
        marker.Transform.LocalScale = new Vector3(0.1f);
        // A height of 0.05 is half the 0.1 scale, so a unit cube stands with its base on the
        // target's plane.
        marker.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        marker.AddComponent<MeshFilter>().Mesh = Meshes.Create(PrimitiveType.Cube);
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = new Color(0, 1, 0, 1) };
        Texture? shot = null;
        var capture = false;
        // The frame is grabbed inside the render phase, and clearing the flag there limits it to
        // one capture per request.
        world.Hook(FramePhase.Render, () =>
        {
            if (capture)
            {
                shot = backend.CaptureFrame();
                capture = false;
            }
        });

        Assert.True(Step(world, () => recognition.IsInitialized));
        var id = demo.Cards.Single(c => c.Name == card.Name).Id;
        var observer = recognition.EnableObserver(new CloudSearchResult(id, card.Name, null, 4), target)!;
        Assert.True(Step(world, () => observer.TargetStatus.Status == Status.Tracked));
        // The condition is never true, so this simply runs frames for half a second before the
        // capture. The false result is expected and ignored.
        Step(world, () => false, 0.5);
        capture = true;
        Assert.True(Step(world, () => shot is not null));

        // Equal sizes let window coordinates index the captured pixels directly, without another
        // scale.
        Assert.Equal((WindowWidth, WindowHeight), (shot!.Width, shot.Height));
        if (Environment.GetEnvironmentVariable("PIVRA_AR_SNAPSHOTS") is { Length: > 0 } dir)
        {
            using var rgba = OpenCvSharp.Mat.FromPixelData(shot.Height, shot.Width, OpenCvSharp.MatType.CV_8UC4, shot.Pixels);
            using var bgr = new OpenCvSharp.Mat();
            // OpenCV writes images from BGR data, so without this conversion red and blue would be
            // swapped in the snapshot.
            OpenCvSharp.Cv2.CvtColor(rgba, bgr, OpenCvSharp.ColorConversionCodes.RGBA2BGR);
            Directory.CreateDirectory(dir);
            OpenCvSharp.Cv2.ImWrite(Path.Combine(dir, "ar-window.png"), bgr);
        }

        var frame = arCamera.Frame!;
        var k = frame.Intrinsics;
        // The picture covers the window with its aspect kept: one scale, centred.
        var scale = Math.Max((double)WindowWidth / k.Width, (double)WindowHeight / k.Height);
        (double U, double V) ToWindow(double x, double y) => ((x - k.Cx) * scale + WindowWidth / 2.0, (y - k.Cy) * scale + WindowHeight / 2.0);

        // Where the card's centre is in the picture, from the phone's offset: 2 cm across and 1.5 cm down at 0.3 m.
        var (u, v) = ToWindow(k.Cx + k.Fx * 0.02 / 0.3, k.Cy + k.Fy * 0.015 / 0.3);
        var onMarker = Patch(shot, u, v - 4);
        Assert.True(onMarker.G > 200 && onMarker.R < 80 && onMarker.B < 80, $"marker colour at ({u:F0}, {v:F0}): {onMarker}");

        // Away from the marker the window shows the camera picture itself.
        foreach (var (x, y) in new[] { (k.Cx, k.Cy - 200.0), (k.Cx - 100.0, k.Cy + 150.0), (k.Cx + 60.0, k.Cy - 60.0) })
        {
            var (wu, wv) = ToWindow(x, y);
            var seen = Patch(shot, wu, wv);
            var source = FramePatch(frame, x, y);
            Assert.True(Math.Abs(seen.R - source.R) < 25 && Math.Abs(seen.G - source.G) < 25 && Math.Abs(seen.B - source.B) < 25,
                $"window {seen} vs picture {source} at ({x}, {y})");
        }
    }

    /// <summary>
    /// Runs at least one frame before testing the condition, given a positive time, and returns
    /// false once the time is up. Callers that need the condition must assert the result.
    /// </summary>
    private static bool Step(World world, Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            world.Step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return false;
    }

    /// <summary>Mean colour of a 5 × 5 patch of an RGBA picture.</summary>
    private static (double R, double G, double B) Patch(Texture picture, double u, double v)
    {
        double r = 0, g = 0, b = 0;
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                // Four bytes per pixel, row by row: in a picture 270 wide, column 10 of row 20
                // starts at (20 × 270 + 10) × 4 = 21640. Nothing clamps the index, so the centre
                // must lie at least two pixels from each edge.
                var i = (((int)v + dy) * picture.Width + (int)u + dx) * 4;
                (r, g, b) = (r + picture.Pixels[i], g + picture.Pixels[i + 1], b + picture.Pixels[i + 2]);
            }
        }

        return (r / 25, g / 25, b / 25);
    }

    /// <summary>Mean colour of the camera frame (BGR) around a point, over the patch's footprint in the window.</summary>
    private static (double R, double G, double B) FramePatch(Pivra.Ar.Cameras.CameraFrame frame, double x, double y)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                // Frame pixels are three bytes in blue, green, red order, so the sums are unpacked
                // in that order and returned as RGB to match Patch. The 7 × 7 block needs a margin
                // of three pixels.
                var i = (((int)y + dy) * frame.Width + (int)x + dx) * 3;
                (b, g, r) = (b + frame.Bgr[i], g + frame.Bgr[i + 1], r + frame.Bgr[i + 2]);
                n++;
            }
        }

        return (r / n, g / n, b / n);
    }
}
