using System.Diagnostics;

namespace Pivra.Content.Demo;

/// <summary>
/// The invitation films: a few seconds of moving colour with a title and a chord, H.264 and AAC in MP4
/// with the index in front so the viewer can stream it. Made by ffmpeg with bit-exact flags and one
/// thread, so the same input gives the same bytes.
/// </summary>
internal static class VideoMaker
{
    public static async Task MakeAsync(string outFile, int width, int height, double seconds, string title, string[] colors, string? fontFile, CancellationToken cancel = default)
    {
        var text = title.Replace("\\", "", StringComparison.Ordinal).Replace(":", " ", StringComparison.Ordinal).Replace("'", "", StringComparison.Ordinal).Replace(",", " ", StringComparison.Ordinal);
        var draw = fontFile is null || fontFile.IndexOfAny([':', ',', '\'', '\\', '[', ']', ';']) >= 0
            ? ""
            : $",drawtext=fontfile={fontFile}:text='{text}':fontsize={Math.Min(width, height) / 10}:fontcolor=white:borderw=3:bordercolor=black@0.6:x=(w-tw)/2:y=(h-th)/2";
        // Every colour and end point given: left to itself the source picks them at random, whatever the seed.
        var palette = string.Concat(colors.Select((c, i) => $":c{i}=0x{c}"));
        var video = $"gradients=s={width}x{height}:r=25:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}:speed=0.03{palette}:nb_colors={colors.Length}:x0=0:y0=0:x1={width}:y1={height}:seed=1{draw}";
        var audio = $"aevalsrc=0.15*sin(2*PI*261.63*t)+0.12*sin(2*PI*329.63*t)+0.1*sin(2*PI*392*t)*(1+sin(2*PI*0.5*t))/2:s=44100:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
                     "-f", "lavfi", "-i", video,
                     "-f", "lavfi", "-i", audio,
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-threads", "1",
                     "-c:a", "aac", "-b:a", "96k", "-shortest",
                     "-movflags", "+faststart", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
                     "-map_metadata", "-1", outFile,
                 })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEndAsync(cancel);
        await process.StandardOutput.ReadToEndAsync(cancel);
        await process.WaitForExitAsync(cancel);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed for {Path.GetFileName(outFile)}: {(await errors).Trim()}");
        }
    }
}
