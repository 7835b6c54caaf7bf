using System.Globalization;
using System.Text;
using System.Text.Json;
using OpenCvSharp;
using Pivra.Ar.Tracking;

namespace Pivra.Track;

/// <summary>
/// The command-line tracker: tracks a card image through a video or an image folder and writes one JSON line per
/// frame, <c>{"frame":N,"status":"TRACKED","corners":[[x,y],...],"ms":T}</c>, corners (top-left, top-right,
/// bottom-right, bottom-left, source-frame pixels) only when there is a pose.
/// </summary>
public static class TrackCommand
{
    public const string Usage = "usage: Pivra.Track --target CARD_IMAGE --source VIDEO_OR_FOLDER [--max-frames N]";

    /// <summary>Runs the command; returns the process exit code (0 done, 1 unreadable input, 2 bad arguments).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? target = null;
        string? source = null;
        var maxFrames = int.MaxValue;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--target" when value is not null:
                    target = value;
                    i++;
                    break;
                case "--source" when value is not null:
                    source = value;
                    i++;
                    break;
                case "--max-frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    maxFrames = n;
                    i++;
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    error.WriteLine($"unexpected argument: {args[i]}");
                    error.WriteLine(Usage);
                    return 2;
            }
        }

        if (target is null || source is null)
        {
            error.WriteLine(Usage);
            return 2;
        }

        using var card = File.Exists(target) ? Cv2.ImRead(target, ImreadModes.Color) : new Mat();
        if (card.Empty())
        {
            error.WriteLine($"not a readable card image: {target}");
            return 1;
        }

        // One frame at a time on this thread: OpenCV's pool would only add hand-over cost.
        Cv2.SetNumThreads(1);
        try
        {
            using var tracker = new PlanarTracker(card);
            var index = 0;
            foreach (var frame in FrameSequence.Open(source))
            {
                if (index >= maxFrames)
                {
                    break;
                }

                output.WriteLine(FormatLine(index, tracker.Process(frame)));
                index++;
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or OpenCVException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>One frame's JSON line.</summary>
    public static string FormatLine(int frame, TrackResult result)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            json.WriteString("status", StatusName(result.State));
            if (result.Corners is { } corners)
            {
                json.WriteStartArray("corners");
                foreach (var c in corners)
                {
                    json.WriteStartArray();
                    json.WriteNumberValue(Math.Round(c.X, 2));
                    json.WriteNumberValue(Math.Round(c.Y, 2));
                    json.WriteEndArray();
                }

                json.WriteEndArray();
            }

            json.WriteNumber("ms", Math.Round(result.Milliseconds, 2));
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string StatusName(TrackState state) => state switch
    {
        TrackState.NotFound => "NOT_FOUND",
        TrackState.Detected => "DETECTED",
        TrackState.Tracked => "TRACKED",
        TrackState.Limited => "LIMITED",
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };
}
