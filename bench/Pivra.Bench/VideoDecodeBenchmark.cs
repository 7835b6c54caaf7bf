using System.Diagnostics;
using System.Globalization;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.Bench;

/// <summary>
/// Our video player decoding a 720 × 1280 H.264 clip into its texture, against ffmpeg alone decoding the same
/// clip to its native pixel format (yuv420p) into /dev/null, in the same run. Both are timed end to end (process
/// start-up included; for the player also its probe and the hand-over to the texture); the player's clock is
/// sped up so the decoder, not the clip's frame rate, sets the pace. In a window (DISPLAY set) the player hands
/// planes to the GPU, and the main thread's upload time per new frame is measured beside a plain RGBA upload of
/// the same size; headless it converts on the CPU, measured as well for comparison.
/// </summary>
public sealed class VideoDecodeBenchmark : IBenchmark
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Fps = 30;
    private const double Seconds = 10;

    public string Name => "video-decode";

    public string Description => "player fps decoding 720x1280 H.264 into its texture, as a ratio to ffmpeg alone to yuv420p (goal >= 0.95); main-thread ms per new frame (goal < 0.3)";

    public int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var folder = Directory.CreateTempSubdirectory("pivra-bench-video-").FullName;
        try
        {
            var clip = Path.Combine(folder, "clip.mp4");
            VideoSynth.Generate(clip, Width, Height, Seconds, Fps, "Benchmark", Color.FromBytes(40, 90, 160));
            var ffmpeg = new List<double>();
            var gpu = new List<double>();
            var cpu = new List<double>();
            var uploads = new List<double>();

            // One unrecorded round first, so JIT compilation and cold caches count for neither side.
            FfmpegAlone(clip);
            Player(clip, window, out _);
            for (var i = 0; i < rounds; i++)
            {
                ffmpeg.Add(FfmpegAlone(clip));
                var line = $"round {i + 1}: ffmpeg alone {ffmpeg[^1]:F1} fps";
                if (window)
                {
                    var run = Player(clip, window: true, out var upload);
                    gpu.Add(run.Fps);
                    uploads.Add(upload);
                    line += $", player (planes to the GPU) {run.Fps:F1} fps, ratio {run.Fps / ffmpeg[^1]:F3}, {run.Shown} frames reached the texture, upload {upload:F3} ms a frame";
                }

                var headless = Player(clip, window: false, out _);
                cpu.Add(headless.Fps);
                Console.WriteLine(line + $"; headless player (CPU conversion) {headless.Fps:F1} fps, ratio {headless.Fps / ffmpeg[^1]:F3}");
            }

            var peer = "ffmpeg alone decoding the clip to yuv420p into /dev/null";
            if (window)
            {
                var rgba = RgbaUpload();
                BenchTable.Add(new BenchFigure(Name, "player fps / ffmpeg alone (window, planes to the GPU)", Median(gpu) / Median(ffmpeg), "", peer, GoalKind.AtLeast, 0.95));
                BenchTable.Add(new BenchFigure(Name, "main-thread upload per new 720x1280 frame (Y, U, V planes)", Median(uploads), "ms", $"RGBA upload of the same size {rgba:F3} ms", GoalKind.AtMost, 0.3));
            }

            BenchTable.Add(new BenchFigure(Name, "headless player fps / ffmpeg alone (CPU conversion)", Median(cpu) / Median(ffmpeg), "", peer, GoalKind.None, 0));
            Console.WriteLine($"video-decode: ffmpeg alone {Median(ffmpeg):F1} fps{(window ? $", player {Median(gpu):F1} fps" : "")}, headless player {Median(cpu):F1} fps (medians of {rounds} rounds)");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double FfmpegAlone(string clip)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "-nostdin", "-hide_banner", "-loglevel", "error", "-i", clip, "-map", "0:v:0", "-an",
                     "-fps_mode", "cfr", "-r", Fps.ToString(CultureInfo.InvariantCulture),
                     "-pix_fmt", "yuv420p", "-f", "rawvideo", "-y", "/dev/null",
                 })
        {
            info.ArgumentList.Add(a);
        }

        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var elapsed = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + errors);
        }

        return Seconds * Fps / elapsed;
    }

    /// <summary>Frames decoded per second by the player; in a window its texture is drawn as the camera image.</summary>
    private static (double Fps, long Shown) Player(string clip, bool window, out double uploadMs)
    {
        RaylibBackend? backend = window ? new RaylibBackend(360, 640, "video-decode") : null;
        using var world = new World(backend ?? (IRenderBackend)new HeadlessBackend(), new SystemClock());
        world.MapMedia();
        VideoPlayer player = null!;
        world.Scenes.Register("Bench", _ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Pivra.Engine.Camera>();
            player = new SceneObject("VideoPlayer").AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.PlaybackSpeed = 1_000_000f;
            player.Url = clip;
            player.Prepared += p => camera.Background = p.TargetTexture;
        });
        world.Scenes.LoadScene("Bench");
        world.Step();
        var ended = false;
        player.LoopPointReached += _ => ended = true;

        var watch = Stopwatch.StartNew();
        player.Play();
        while (!ended && watch.Elapsed.TotalSeconds < 120)
        {
            world.Step();

            // The app's loop waits out its frame time too; a loop spinning flat out would take a core from ffmpeg.
            Thread.Sleep(1);
        }


        var elapsed = watch.Elapsed.TotalSeconds;
        if (!ended)
        {
            throw new InvalidOperationException("the player did not reach the end");
        }

        uploadMs = backend is { Textures.VideoUploads: > 0 } b ? b.Textures.VideoUploadTime.TotalMilliseconds / b.Textures.VideoUploads : double.NaN;
        return ((player.Frame + 1) / elapsed, player.FramesShown);
    }

    /// <summary>Median main-thread time of uploading a changed 720 × 1280 RGBA texture, as the player did before planes.</summary>
    private static double RgbaUpload()
    {
        var backend = new RaylibBackend(360, 640, "video-decode");
        using var world = new World(backend, new ManualClock());
        var texture = new Texture(Width, Height);
        var times = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            texture.Pixels.AsSpan().Fill((byte)i);
            texture.Apply();
            var start = Stopwatch.GetTimestamp();
            backend.Textures.Get(texture);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            world.Step(1f / 60f);
        }

        return Median(times.Skip(1).ToList());
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
