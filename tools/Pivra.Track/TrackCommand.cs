/*
 * Run declares the options and hands their parsed values to Track, which loads the card, pulls
 * frames from FrameSequence one by one and gives each to a single PlanarTracker. FormatLine turns
 * each result into a line that is written before the next frame is read. Results go to the output
 * writer and messages to the error writer, so the JSON stream stays parseable.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using OpenCvSharp;
using Pivra.Cli;
using Pivra.Ar.Tracking;

namespace Pivra.Track;

/// <summary>
/// The command-line tracker: tracks a card image through a video or an image folder and writes one JSON line per
/// frame, <c>{"frame":N,"status":"TRACKED","corners":[[x,y],...],"ms":T}</c>, corners (top-left, top-right,
/// bottom-right, bottom-left, source-frame pixels) only when there is a pose.
/// </summary>
public static class TrackCommand
{
    /// <summary>Runs the command; returns the process exit code (0 done, 1 unreadable input, 2 bad arguments).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var target = new Option<string>("--target") { Description = "the card's picture", HelpName = "CARD_IMAGE", Required = true };
        var source = new Option<string>("--source") { Description = "a video file or a folder of pictures, played as the camera", HelpName = "VIDEO_OR_FOLDER", Required = true };
        // NumberStyles.None accepts digits only, so "-5", "+5", " 5" and "1,000" are refused, as
        // are "0" and numbers too large for an int. Without the option the limit is int.MaxValue.
        var maxFrames = new Option<int>("--max-frames") { Description = "stop after this many frames", HelpName = "N", DefaultValueFactory = _ => int.MaxValue }
            .ParsedBy(text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n
                : throw new ArgumentException($"--max-frames takes a whole number above 0, not \"{text}\"."));
        var root = new RootCommand("Tracks a card through a video or a folder of pictures and writes one JSON line a frame.") { target, source, maxFrames };
        root.SetAction(result => Track(result.GetValue(target)!, result.GetValue(source)!, result.GetValue(maxFrames), output, error));
        return Programs.Run(root, args, output, error, "Pivra.Track");
    }

    private static int Track(string target, string source, int maxFrames, TextWriter output, TextWriter error)
    {
        // A missing file gives an empty Mat, so it ends in the same message and exit code as a
        // file that cannot be decoded.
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
            // Open rejects a missing path at once, but an empty folder or an unreadable video only
            // throws when the first frame is asked for. Both happen inside the try. A frame is
            // valid only until the next one is read, so nothing may keep it past this loop body.
            foreach (var frame in FrameSequence.Open(source))
            {
                // Tested after a frame was fetched: with a limit of 3, frames 0, 1 and 2 are
                // written and a fourth, if there is one, is read but not tracked.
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
            // A missing source arrives here as FileNotFoundException, which is an IOException;
            // InvalidDataException is not one and is listed separately. Lines already written stay
            // in the output.
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>One frame's JSON line.</summary>
    public static string FormatLine(int frame, TrackResult result)
    {
        using var buffer = new MemoryStream();
        // The writer buffers, so it must be disposed, which flushes it, before the bytes are taken
        // from the stream.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            json.WriteString("status", StatusName(result.State));
            // Without corners the key is left out, not written as null or an empty array.
            if (result.Corners is { } corners)
            {
                json.WriteStartArray("corners");
                foreach (var c in corners)
                {
                    json.WriteStartArray();
                    // Two decimals keep lines short: 12.3456 becomes 12.35.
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

    /// <summary>
    /// These names are part of the output format, kept apart from the enum's own spelling. A state
    /// without an arm throws an ArgumentException subtype, which Track reports with exit code 1.
    /// </summary>
    public static string StatusName(TrackState state) => state switch
    {
        TrackState.NotFound => "NOT_FOUND",
        TrackState.Detected => "DETECTED",
        TrackState.Tracked => "TRACKED",
        TrackState.Limited => "LIMITED",
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };
}
