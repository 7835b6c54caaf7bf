using System.Globalization;
using System.Text;

namespace Pivra.Engine;

/// <summary>
/// Makes videos with the system's ffmpeg from drawn frames, so the app, the demo content and the tests
/// need no downloaded media: a plain background, a title in a system font (found with fontconfig), a bar
/// sliding across so every frame differs, and optionally a sine tone. H.264 yuv420p with the index at the
/// front, so the file also streams over http.
/// </summary>
public static class VideoSynth
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);
    private static string? _font;
    private static bool _fontLooked;

    /// <summary>
    /// Writes an MP4 to <paramref name="path"/> (replacing it only once the new one is complete).
    /// Throws <see cref="InvalidOperationException"/> with ffmpeg's reason when it cannot be made.
    /// </summary>
    public static void Generate(string path, int width, int height, double seconds, int fps, string title, Color colour, bool withAudio = false)
    {
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0)
        {
            throw new ArgumentException("Width and height must be positive and even.", nameof(width));
        }

        if (seconds <= 0 || fps <= 0)
        {
            throw new ArgumentException("Length and frame rate must be positive.", nameof(seconds));
        }

        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var work = Path.Combine(Path.GetTempPath(), "pivra-synth-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var titleFile = Path.Combine(work, "title.txt");
            File.WriteAllText(titleFile, title, new UTF8Encoding(false));
            var partial = Path.Combine(work, "video.mp4");
            Run(BuildArguments(partial, width, height, seconds, fps, titleFile, colour, withAudio));
            File.Move(partial, full, overwrite: true);
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static List<string> BuildArguments(string output, int width, int height, double seconds, int fps, string titleFile, Color colour, bool withAudio)
    {
        var inv = CultureInfo.InvariantCulture;
        var (r, g, b, _) = colour.ToBytes();
        var length = seconds.ToString("R", inv);
        var barWidth = Math.Max(2, width / 4);
        var barHeight = Math.Max(2, height / 40);
        var arguments = new List<string>
        {
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", $"color=c=0x{r:X2}{g:X2}{b:X2}:s={width}x{height}:r={fps}:d={length}",
            "-f", "lavfi", "-i", $"color=c=white:s={barWidth}x{barHeight}:r={fps}:d={length}",
        };
        if (withAudio)
        {
            arguments.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=44100:duration={length}"]);
        }

        var graph = new StringBuilder($"[0:v][1:v]overlay=x='(W-w)*t/{length}':y=H*2/3:shortest=1");
        if (FindFont() is { } font)
        {
            var size = Math.Max(8, Math.Min(width, height) / 12);
            graph.Append(inv, $",drawtext=fontfile={Escape(font)}:textfile={Escape(titleFile)}:expansion=none")
                .Append(inv, $":fontcolor=white:fontsize={size}:x=(w-tw)/2:y=(h-th)/3");
        }

        graph.Append("[v]");
        arguments.AddRange(["-filter_complex", graph.ToString(), "-map", "[v]"]);
        if (withAudio)
        {
            arguments.AddRange(["-map", "2:a", "-c:a", "aac", "-b:a", "96k"]);
        }

        arguments.AddRange([
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-r", fps.ToString(inv),
            "-t", length, "-movflags", "+faststart", "-f", "mp4", output,
        ]);
        return arguments;
    }

    private static void Run(List<string> arguments)
    {
        using var process = MediaProcess.Start("ffmpeg", arguments);
        process.StandardOutput.CopyTo(Stream.Null);
        if (!process.TryWaitForExit(Timeout, out var exitCode))
        {
            throw new InvalidOperationException("ffmpeg did not finish the video in time.");
        }

        if (exitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make the video: " + VideoProbe.LastLine(process.ErrorText, $"exit code {exitCode}"));
        }
    }

    /// <summary>The system's sans-serif font file, as fontconfig names it; null without fontconfig.</summary>
    private static string? FindFont()
    {
        if (_fontLooked)
        {
            return _font;
        }

        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("sans-serif");
            using var process = System.Diagnostics.Process.Start(info)!;
            var file = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(10_000);
            _font = File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _font = null;
        }

        _fontLooked = true;
        return _font;
    }

    /// <summary>Escapes a value for an option inside a filter graph (both of ffmpeg's quoting levels).</summary>
    internal static string Escape(string value)
    {
        var option = new StringBuilder();
        foreach (var c in value)
        {
            if (c is '\\' or '\'' or ':')
            {
                option.Append('\\');
            }

            option.Append(c);
        }

        var graph = new StringBuilder();
        foreach (var c in option.ToString())
        {
            if (c is '\\' or '\'' or '[' or ']' or ',' or ';')
            {
                graph.Append('\\');
            }

            graph.Append(c);
        }

        return graph.ToString();
    }
}
