using System.Diagnostics;
using System.Globalization;
using Pivra.Engine;

namespace Pivra.Bench;

/// <summary>
/// Our video player decoding a 720 × 1280 H.264 clip into its RGBA texture, against ffmpeg alone
/// decoding the same clip to the same raw RGBA into /dev/null, in the same run. Both are timed end to
/// end (process start-up included; for the player also its probe and the hand-over to the texture);
/// the player's clock is sped up so the decoder, not the clip's frame rate, sets the pace.
/// </summary>
public sealed class VideoDecodeBenchmark : IBenchmark
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Fps = 30;
    private const double Seconds = 10;

    public string Name => "video-decode";

    public string Description => "player fps decoding 720x1280 H.264 into its texture, as a ratio to ffmpeg alone (goal >= 0.9)";

    public int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var folder = Directory.CreateTempSubdirectory("pivra-bench-video-").FullName;
        try
        {
            var clip = Path.Combine(folder, "clip.mp4");
            VideoSynth.Generate(clip, Width, Height, Seconds, Fps, "Benchmark", Color.FromBytes(40, 90, 160));
            var ffmpeg = new List<double>();
            var player = new List<double>();
            var ratios = new List<double>();

            // One unrecorded round first, so JIT compilation and cold caches count for neither side.
            FfmpegAlone(clip);
            Player(clip, out _);
            for (var i = 0; i < rounds; i++)
            {
                ffmpeg.Add(FfmpegAlone(clip));
                player.Add(Player(clip, out var shown));
                ratios.Add(player[^1] / ffmpeg[^1]);
                Console.WriteLine($"round {i + 1}: ffmpeg {ffmpeg[^1]:F1} fps, player {player[^1]:F1} fps, ratio {ratios[^1]:F3} ({shown} frames reached the texture)");
            }

            Console.WriteLine($"video-decode: ffmpeg alone {Median(ffmpeg):F1} fps, player {Median(player):F1} fps, ratio {Median(ratios):F3} (medians of {rounds} rounds; goal >= 0.9)");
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
                     "-pix_fmt", "rgba", "-f", "rawvideo", "-y", "/dev/null",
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

    private static double Player(string clip, out long shown)
    {
        using var world = new World(new HeadlessBackend(), new SystemClock());
        world.MapMedia();
        world.Scenes.Register("Bench", _ => { });
        world.Scenes.LoadScene("Bench");
        var player = new SceneObject("VideoPlayer").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.PlaybackSpeed = 1_000_000f;
        player.Url = clip;
        var ended = false;
        player.LoopPointReached += _ => ended = true;

        var watch = Stopwatch.StartNew();
        player.Play();
        while (!ended && watch.Elapsed.TotalSeconds < 120)
        {
            world.Step();
        }

        var elapsed = watch.Elapsed.TotalSeconds;
        if (!ended)
        {
            throw new InvalidOperationException("the player did not reach the end");
        }

        shown = player.FramesShown;
        return (player.Frame + 1) / elapsed;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
