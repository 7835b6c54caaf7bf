/*
 * Makes videos with VideoSynth.Generate and checks the results with ffprobe: codec, pixel format,
 * size, rate, length and sound. Other tests check that bad arguments are refused without creating
 * a file and that a failed encode leaves an existing file as it was. The ffmpeg and ffprobe
 * programs must be on the path.
 */
using System.Diagnostics;
using System.Text.Json;
using Pivra.Engine;

namespace Pivra.Engine.Tests.Media;

public sealed class VideoSynthTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, so each case has its own folder, deleted in
    /// Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pivra-synth-test-").FullName;

    [Theory]
    [InlineData(96, 64, 1.0, 24, true)]
    [InlineData(64, 96, 0.5, 30, false)]
    public void Makes_an_h264_video_of_the_asked_shape(int width, int height, double seconds, int fps, bool audio)
    {
        // Quotes, colons, commas, brackets and other scripts in the title reach the picture as text, not as filter syntax.
        var path = Path.Combine(_folder, "it's [a]: clip, too", "v.mp4");

        VideoSynth.Generate(path, width, height, seconds, fps, "Ünïcode: 'quote', [x]; Ωмега 50%", Color.FromBytes(10, 200, 30), audio);

        var streams = Probe(path).GetProperty("streams").EnumerateArray().ToArray();
        var video = streams.Single(s => s.GetProperty("codec_type").GetString() == "video");
        Assert.Equal("h264", video.GetProperty("codec_name").GetString());
        Assert.Equal("yuv420p", video.GetProperty("pix_fmt").GetString());
        Assert.Equal((width, height), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
        Assert.Equal($"{fps}/1", video.GetProperty("avg_frame_rate").GetString());
        Assert.Equal(seconds, double.Parse(video.GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture), 1);
        Assert.Equal(audio, streams.Any(s => s.GetProperty("codec_type").GetString() == "audio"));
        // The test never creates this subfolder, so Generate must. Finding the video alone in it
        // shows that no working file is left behind.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// Each row breaks one rule: zero width, odd width (yuv420p halves both sides), zero length,
    /// zero rate.
    /// </summary>
    [Theory]
    [InlineData(0, 64, 1.0, 30)]
    [InlineData(63, 64, 1.0, 30)]
    [InlineData(64, 64, 0.0, 30)]
    [InlineData(64, 64, 1.0, 0)]
    public void Refuses_shapes_it_cannot_encode(int width, int height, double seconds, int fps)
    {
        var path = Path.Combine(_folder, "bad.mp4");

        Assert.Throws<ArgumentException>(() => VideoSynth.Generate(path, width, height, seconds, fps, "x", Color.White));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// 40,000 is positive and even, so it passes the argument checks and fails in ffmpeg itself,
    /// hence InvalidOperationException rather than ArgumentException.
    /// </summary>
    [Fact]
    public void A_failed_encode_leaves_an_earlier_file_in_place()
    {
        var path = Path.Combine(_folder, "kept.mp4");
        File.WriteAllText(path, "earlier");

        // A width the H.264 encoder rejects.
        var error = Assert.Throws<InvalidOperationException>(() => VideoSynth.Generate(path, 40_000, 16, 1, 30, "x", Color.White));

        Assert.Contains("ffmpeg", error.Message);
        Assert.Equal("earlier", File.ReadAllText(path));
    }

    private static JsonElement Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,codec_name,pix_fmt,width,height,avg_frame_rate,duration", "-of", "json", path })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var json = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Clone detaches the element from its JsonDocument, so it can be used after the document
        // is let go.
        return JsonDocument.Parse(json).RootElement.Clone();
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
