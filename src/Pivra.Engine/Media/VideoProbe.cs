/*
 * Asks ffprobe about a video and condenses its JSON answer into one immutable record. Run starts
 * the process, collects its output under a timeout and a cancellation token, and hands the text to
 * Parse. Parse takes the first video stream and derives size, rate, length and colour from it
 * through small helpers that turn missing values into 0 or empty text. Both report failure as null
 * plus a reason. VideoSession runs this on a worker task and needs the result before it can create
 * a decoder.
 */
using System.Globalization;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// What ffprobe tells of a video before it plays: its shown size, frame rate, length, sound and the
/// colour matrix and range of its samples.
/// </summary>
internal sealed record VideoProbe(int Width, int Height, double FrameRate, double Duration, bool HasAudio,
    YuvMatrix Matrix = YuvMatrix.Bt601, bool FullRange = false)
{
    /// <summary>
    /// Used when neither of the stream's two rates lies above 0 and at most 240.
    /// </summary>
    private const double FallbackFrameRate = 30;

    /// <summary>Runs ffprobe on the source; null with ffprobe's reason when it is no playable video.</summary>
    public static VideoProbe? Run(VideoSource source, TimeSpan timeout, CancellationToken cancel, out string reason)
    {
        List<string> arguments =
        [
            "-v", "error", .. source.InputArguments(),
            "-show_entries",
            "stream=codec_type,width,height,pix_fmt,color_space,color_range,r_frame_rate,avg_frame_rate,duration:stream_tags=rotate:stream_side_data=rotation:format=duration",
            "-of", "json",
        ];

        string output;
        // The registration is disposed before the process, so a late cancellation cannot call Kill
        // on a disposed process.
        using (var process = MediaProcess.Start("ffprobe", arguments))
        using (cancel.Register(process.Kill))
        {
            using var text = new StreamReader(process.StandardOutput);
            // Reading starts before the wait for exit, because ffprobe would block on a full pipe
            // if nobody drained it. The read takes no token: cancelling kills the process, which
            // ends its output.
            var outputTask = text.ReadToEndAsync(CancellationToken.None);
            // Each wait gets the whole timeout, so a limit of 30 seconds can add up to nearly 60.
            if (!outputTask.Wait(timeout) || !process.TryWaitForExit(timeout, out var exitCode))
            {
                reason = "ffprobe timed out";
                return null;
            }

            output = outputTask.Result;
            // Checked before the exit code, since a killed process would otherwise be reported as
            // an ffprobe failure.
            if (cancel.IsCancellationRequested)
            {
                reason = "cancelled";
                return null;
            }

            if (exitCode != 0)
            {
                reason = LastLine(process.ErrorText, $"ffprobe exited with code {exitCode}");
                return null;
            }
        }

        return Parse(output, out reason);
    }

    /// <summary>Reads ffprobe's JSON answer.</summary>
    internal static VideoProbe? Parse(string json, out string reason)
    {
        reason = "";
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            JsonElement? video = null;
            var hasAudio = false;
            if (root.TryGetProperty("streams", out var streams))
            {
                foreach (var stream in streams.EnumerateArray())
                {
                    var type = stream.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    if (type == "video" && video is null)
                    {
                        video = stream;
                    }
                    else if (type == "audio")
                    {
                        hasAudio = true;
                    }
                }
            }

            // A video stream with a missing, zero or negative size is rejected with the same
            // reason as no video stream at all.
            if (video is not { } v || !v.TryGetProperty("width", out var w) || !v.TryGetProperty("height", out var h)
                || w.GetInt32() <= 0 || h.GetInt32() <= 0)
            {
                reason = "no video stream";
                return null;
            }

            var width = w.GetInt32();
            var height = h.GetInt32();

            // ffmpeg turns rotated phone videos upright while decoding, so the shown size is swapped.
            if (Math.Abs(Math.Round(Rotation(v))) % 180 == 90)
            {
                (width, height) = (height, width);
            }

            // The average rate is preferred; "0/0" or something like "90000/1" falls outside the
            // accepted range and moves on to r_frame_rate.
            var rate = Rate(v, "avg_frame_rate");
            if (rate is <= 0 or > 240)
            {
                rate = Rate(v, "r_frame_rate");
            }

            if (rate is <= 0 or > 240)
            {
                rate = FallbackFrameRate;
            }

            // Without a format object the default element is of kind Undefined, which Seconds
            // turns into 0, so the stream's own duration is tried next.
            var duration = Seconds(root.TryGetProperty("format", out var format) ? format : default);
            if (duration <= 0)
            {
                duration = Seconds(v);
            }

            // Prefixes are compared so that variants such as "bt2020nc" match too; a missing or
            // other value gives Bt601.
            var space = Text(v, "color_space");
            var matrix = space.StartsWith("bt709", StringComparison.Ordinal) ? YuvMatrix.Bt709
                : space.StartsWith("bt2020", StringComparison.Ordinal) ? YuvMatrix.Bt2020
                : YuvMatrix.Bt601;

            // "yuvj" formats are full range, but the decoder's conversion to yuv420p narrows them.
            var fullRange = Text(v, "color_range") == "pc" && !Text(v, "pix_fmt").StartsWith("yuvj", StringComparison.Ordinal);
            return new VideoProbe(width, height, rate, Math.Max(0, duration), hasAudio, matrix, fullRange);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Valid JSON of an unexpected shape also ends here, such as a number where GetString
            // needs text.
            reason = "unreadable ffprobe answer: " + e.Message;
            return null;
        }
    }

    private static string Text(JsonElement stream, string key) =>
        stream.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    /// <summary>
    /// Side data wins over the rotate tag. The sign is kept because Parse takes the absolute value:
    /// -90 and 270 both leave 90 modulo 180 and swap the sides, while 180 leaves 0.
    /// </summary>
    private static double Rotation(JsonElement stream)
    {
        if (stream.TryGetProperty("side_data_list", out var list))
        {
            foreach (var item in list.EnumerateArray())
            {
                if (item.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number)
                {
                    return r.GetDouble();
                }
            }
        }

        if (stream.TryGetProperty("tags", out var tags) && tags.TryGetProperty("rotate", out var rotate)
            && double.TryParse(rotate.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var degrees))
        {
            return degrees;
        }

        return 0;
    }

    /// <summary>
    /// Reads a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25. A zero
    /// denominator or unreadable text gives 0, which Parse treats as unknown.
    /// </summary>
    private static double Rate(JsonElement stream, string key)
    {
        if (!stream.TryGetProperty(key, out var value) || value.GetString() is not { } text)
        {
            return 0;
        }

        var parts = text.Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den)
            && den > 0)
        {
            return num / den;
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain) ? plain : 0;
    }

    /// <summary>
    /// The duration is expected as JSON text, so "12.480000" gives 12.48 and "N/A" gives 0.
    /// </summary>
    private static double Seconds(JsonElement element) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty("duration", out var d)
        && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            ? s
            : 0;

    /// <summary>The last line of a tool's stderr: where ffmpeg puts the reason it gave up.</summary>
    internal static string LastLine(string text, string fallback)
    {
        // Trimming also strips the "\r" of Windows line ends and drops blank lines, so
        // "a\r\nb\r\n" gives "b".
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        return string.IsNullOrEmpty(line) ? fallback : line;
    }
}
