using System.Diagnostics;
using Pivra.Engine.Native;
using Pivra.Engine.Tests.Rendering;

namespace Pivra.Engine.Tests.Media;

/// <summary>
/// In a window the video's planes go to the GPU and a shader converts them; the picture on screen must be the
/// one the CPU converter makes from the same planes, for each matrix and range a clip can carry.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VideoGpuConversionTests : IDisposable
{
    private const int Width = 256;
    private const int Height = 192;

    private readonly string _folder = Directory.CreateTempSubdirectory("pivra-gpu-video-").FullName;

    public static TheoryData<string, string, string, bool> Clips => new()
    {
        { "bt470bg", "tv", "Bt601", false },
        { "bt709", "tv", "Bt709", false },
        { "bt470bg", "pc", "Bt601", true },
        { "bt709", "pc", "Bt709", true },
    };

    [WindowTheory]
    [MemberData(nameof(Clips))]
    public void The_shader_draws_what_the_cpu_converter_makes(string colourSpace, string range, string matrixName, bool fullRange)
    {
        var matrix = Enum.Parse<YuvMatrix>(matrixName);
        var (scene, camera, player) = BehindCamera(ColourBars(colourSpace, range));
        using var _ = scene;
        var texture = player.TargetTexture!;

        var planes = Assert.IsType<YuvPlanes>(texture.Yuv);
        Assert.Equal((matrix, fullRange), (planes.Matrix, planes.FullRange));
        AssertSameAsCpu(scene.NextFrame(), planes, matrix, fullRange);

        // Playing on: later frames go through the same plane textures, updated in place.
        player.Play();
        Assert.True(StepUntil(scene.World, () => player.Frame >= 5), "the clip did not play");
        player.Pause();
        var frame = scene.NextFrame();
        AssertSameAsCpu(frame, texture.Yuv!.Value, matrix, fullRange);
        Assert.InRange(scene.Backend.Textures.VideoUploads, 2, player.FramesShown);
    }

    [WindowFact]
    public void A_video_on_a_mesh_converts_mid_scene_without_moving_what_is_drawn_after_it()
    {
        var clip = ColourBars("bt709", "tv");
        VideoPlayer? player = null;
        Material video = null!;
        using var scene = new WindowScene(_ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Intrinsics = new CameraIntrinsicsProjection(300, 300, 128, 96, Width, Height);
            camera.ClearColor = Color.Black;
            video = WindowScene.Unlit(Color.White);
            WindowScene.Add("Video", PrimitiveType.Quad, video, new System.Numerics.Vector3(-0.1f, 0, 1.2f), 0.6f);

            // Drawn after the video's quad, so after its conversion: a wrong projection or blend left behind would move or tint it.
            WindowScene.Add("Marker", PrimitiveType.Cube, WindowScene.Unlit(new Color(1, 0.5f, 0, 0.5f)), new System.Numerics.Vector3(0.25f, 0.1f, 1.2f), 0.15f);
            player = new SceneObject("VideoPlayer").AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.Url = clip;
            player.TargetMaterial = video;
        }, Width, Height);
        player = Prepared(scene, () => player);
        var texture = player.TargetTexture!;
        var planes = texture.Yuv!.Value;

        // The planes again: the next frame converts them while the scene is being drawn.
        texture.SetYuv(planes);
        var converted = scene.NextFrame().Pixels.ToArray();
        video.MainTexture = new Texture(planes.Width, planes.Height, Convert(planes, YuvMatrix.Bt709, false));
        var reference = scene.NextFrame().Pixels;

        Assert.True(converted.Chunk(4).Count(p => p[0] > 200 && p[1] is > 90 and < 160 && p[2] < 60) > 100, "the marker is not drawn");
        var worst = Enumerable.Range(0, converted.Length).Where(i => i % 4 != 3).Max(i => Math.Abs(converted[i] - reference[i]));
        Assert.True(worst <= 2, $"drawn with the converted planes, the scene differs by {worst} from drawing the CPU's picture");
    }

    [WindowFact]
    public void A_video_drawn_by_nothing_is_not_converted_and_shows_its_newest_frame_when_drawn_again()
    {
        var (scene, camera, player) = BehindCamera(ColourBars("bt709", "tv"));
        using var _ = scene;
        var texture = player.TargetTexture!;
        scene.NextFrame();
        var planes = texture.Yuv!.Value;

        // Hidden, new frames of it wait: frames are converted only for what was drawn the frame before.
        camera.Background = null;
        scene.NextFrame();
        var uploads = scene.Backend.Textures.VideoUploads;
        for (var i = 0; i < 3; i++)
        {
            texture.SetYuv(planes);
            scene.NextFrame();
        }

        Assert.Equal(uploads, scene.Backend.Textures.VideoUploads);

        // Shown again, its newest frame is converted once, at its first use, and drawn right.
        camera.Background = texture;
        AssertSameAsCpu(scene.NextFrame(), planes, YuvMatrix.Bt709, false);
        Assert.Equal(uploads + 1, scene.Backend.Textures.VideoUploads);
    }

    [WindowFact]
    public void Timed_pass_by_pass_a_frame_charges_conversions_only_when_a_new_video_frame_came()
    {
        var (scene, _, player) = BehindCamera(ColourBars("bt470bg", "tv"));
        using var _ = scene;
        var texture = player.TargetTexture!;
        scene.NextFrame();
        var planes = texture.Yuv!.Value;

        var times = new FramePassTimes();
        scene.Backend.PassTimes = times;
        for (var i = 0; i < 3; i++)
        {
            scene.World.Step(1f / 60f);
        }

        Assert.Equal(3, times.Frames);
        Assert.Equal(0, times.Total(FramePass.VideoConversion));
        Assert.True(times.Total(FramePass.CameraBackground) > 0 && times.Total(FramePass.Present) > 0, "the passes drawn were not timed");

        texture.SetYuv(planes);
        scene.World.Step(1f / 60f);
        scene.Backend.PassTimes = null;
        Assert.True(times.Total(FramePass.VideoConversion) > 0, "the new frame's conversion was not charged to its pass");

        // Off again, nothing more is timed.
        var frames = times.Frames;
        scene.World.Step(1f / 60f);
        Assert.Equal(frames, times.Frames);
    }

    /// <summary>A window whose camera shows the clip's prepared first frame as its background.</summary>
    private static (WindowScene Scene, Camera Camera, VideoPlayer Player) BehindCamera(string clip)
    {
        VideoPlayer? player = null;
        Camera camera = null!;
        var scene = new WindowScene(_ =>
        {
            camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.ClearColor = Color.Black;
            player = new SceneObject("VideoPlayer").AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.Url = clip;
        }, Width, Height);
        try
        {
            var prepared = Prepared(scene, () => player);
            camera.Background = prepared.TargetTexture;
            return (scene, camera, prepared);
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }

    /// <summary>Waits for the scene's player, then prepares its clip.</summary>
    private static VideoPlayer Prepared(WindowScene scene, Func<VideoPlayer?> player)
    {
        scene.World.MapMedia();
        Assert.True(StepUntil(scene.World, () => player() is not null), "the scene did not load");
        var prepared = player()!;
        prepared.Prepare();
        Assert.True(StepUntil(scene.World, () => prepared.IsPrepared), "the clip was not prepared");
        return prepared;
    }

    private static void AssertSameAsCpu(Texture frame, YuvPlanes planes, YuvMatrix matrix, bool fullRange)
    {
        var expected = Convert(planes, matrix, fullRange);
        var worst = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            if (i % 4 != 3)
            {
                worst = Math.Max(worst, Math.Abs(expected[i] - frame.Pixels[i]));
            }
        }

        Assert.True(worst <= 2, $"a channel differs by {worst} from the CPU conversion");

        // The bars are saturated colours, and the other matrix would give another picture: the comparison sees colour.
        Assert.Contains(expected.Chunk(4), p => p.Take(3).Max() - p.Take(3).Min() > 150);
        var other = Convert(planes, matrix == YuvMatrix.Bt601 ? YuvMatrix.Bt709 : YuvMatrix.Bt601, fullRange);
        var apart = Enumerable.Range(0, expected.Length).Max(i => Math.Abs(other[i] - frame.Pixels[i]));
        Assert.True(apart > 10, $"the other matrix is only {apart} away");
    }

    private static byte[] Convert(YuvPlanes planes, YuvMatrix matrix, bool fullRange)
    {
        var rgba = new byte[planes.Width * planes.Height * 4];
        new YuvConverter(planes.Width, planes.Height, matrix, fullRange).Convert(planes.Data, rgba);
        return rgba;
    }

    private static bool StepUntil(World world, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 30)
            {
                return false;
            }

            world.Step(1f / 60f);
            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>
    /// Two seconds of colour bars encoded with the given matrix and range, tagged so the probe reads them. FFV1
    /// keeps full-range samples in plain yuv420p, where H.264 would switch to the full-range pixel format.
    /// </summary>
    private string ColourBars(string colourSpace, string range)
    {
        var path = Path.Combine(_folder, $"bars-{colourSpace}-{range}.mkv");
        var matrix = colourSpace == "bt709" ? "bt709" : "bt601";
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "-nostdin", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"smptehdbars=s={Width}x{Height}:r=30:d=2",
                     "-vf", $"scale=out_color_matrix={matrix}:out_range={range},format=yuv420p",
                     "-pix_fmt", "yuv420p", "-colorspace", colourSpace, "-color_range", range, "-c:v", "ffv1", "-y", path,
                 })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        return path;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
