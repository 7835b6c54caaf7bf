/*
 * Runs the tracking command in-process with captured output and checks its exit codes, its JSON
 * lines and its error text. Tests that need footage first render a scenario to numbered images
 * beside a target card, keeping the true corners in memory, then compare line i with frame i.
 * Inputs live in a temporary folder that is deleted when the test ends.
 */
using System.Text.Json;
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Track;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>The command-line tracker over image folders and video files, its JSON lines and its refusals.</summary>
public sealed class TrackCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pivra-track-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void FolderOfFramesGivesOneLinePerFrameWithTrueCorners()
    {
        var (target, truth) = WriteSequence(Path.Combine(_dir, "frames"), ScenarioKind.LeaveAndReturn, 40, ".png");

        var (code, lines, _) = Run("--target", target, "--source", Path.Combine(_dir, "frames"));

        Assert.Equal(0, code);
        Assert.Equal(40, lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            using var json = JsonDocument.Parse(lines[i]);
            var root = json.RootElement;
            Assert.Equal(i, root.GetProperty("frame").GetInt32());
            Assert.True(root.GetProperty("ms").GetDouble() > 0);
            var status = root.GetProperty("status").GetString();
            Assert.Contains(status, new[] { "NOT_FOUND", "DETECTED", "TRACKED", "LIMITED" });
            var hasCorners = root.TryGetProperty("corners", out var corners);
            // The corners property is left out altogether when there is no pose, rather than
            // written as null or an empty array.
            Assert.Equal(status != "NOT_FOUND", hasCorners);
            // The check runs one way: a card wholly out of view must be reported as not found, but
            // a partly visible one may be missed as well.
            if (truth[i] is null)
            {
                Assert.Equal("NOT_FOUND", status);
            }

            if (hasCorners && truth[i] is { } expected)
            {
                var got = corners.EnumerateArray().Select(c => new Point2f(c[0].GetSingle(), c[1].GetSingle())).ToArray();
                Assert.Equal(4, got.Length);
                // Corners are paired by position, so the right points in a different order would
                // fail too. The worst of the four must be under 5 px.
                Assert.True(got.Zip(expected).Max(p => p.First.DistanceTo(p.Second)) < 5, lines[i]);
            }
        }

        // Pins the property order and the absence of spaces, for readers that compare the text
        // itself.
        Assert.StartsWith("{\"frame\":0,\"status\":\"DETECTED\",\"corners\":[[", lines[0]);
    }

    [Fact]
    public void VideoFileIsReadFrameByFrame()
    {
        var (target, truth) = WriteSequence(Path.Combine(_dir, "frames"), ScenarioKind.Rotation, 20, ".png");
        var video = Path.Combine(_dir, "card.avi");
        // The block closes the writer before the command runs, so that the video file is complete
        // when it is opened for reading.
        using (var writer = new VideoWriter(video, FourCC.MJPG, 30, new Size(640, 480)))
        {
            Assert.True(writer.IsOpened());
            foreach (var file in FrameSequence.FolderImages(Path.Combine(_dir, "frames")))
            {
                using var image = Cv2.ImRead(file);
                writer.Write(image);
            }
        }

        // The video holds 20 frames, so 15 lines show that the limit stops the run early.
        var (code, lines, _) = Run("--target", target, "--source", video, "--max-frames", "15");

        Assert.Equal(0, code);
        Assert.Equal(15, lines.Count);
        Assert.All(lines, l => Assert.Contains("\"corners\":", l));
        Assert.Single(lines, l => l.Contains("\"DETECTED\""));
        Assert.NotNull(truth[0]);
    }

    [Fact]
    public void FolderImagesAreInNaturalOrder()
    {
        // The files are empty, so the listing must go by name alone. The text file is dropped, a
        // capital extension is accepted, capital F sorts ahead of small f, and digits compare as
        // numbers, which puts f2 before f10.
        foreach (var name in new[] { "f10.png", "f2.png", "f1.png", "notes.txt", "F3.JPG" })
        {
            File.WriteAllBytes(Path.Combine(_dir, name), []);
        }

        var names = FrameSequence.FolderImages(_dir).Select(Path.GetFileName);

        Assert.Equal(["F3.JPG", "f1.png", "f2.png", "f10.png"], names);
    }

    /// <summary>
    /// Code 2 means the command line itself is unusable, and code 1 that it was understood but the
    /// target could not be read. The rows expecting 2 name files the test never creates, so
    /// arguments have to be checked before files are opened.
    /// </summary>
    [Theory]
    [InlineData(2, "--target")]
    [InlineData(2, "--source", "x")]
    [InlineData(2, "--target", "a.png", "--source", "b", "--bogus")]
    [InlineData(2, "--target", "a.png", "--source", "b", "--max-frames", "0")]
    [InlineData(1, "--target", "missing.png", "--source", "b")]
    public void RefusesBadArguments(int expected, params string[] args)
    {
        var (code, lines, error) = Run(args);

        Assert.Equal(expected, code);
        Assert.Empty(lines);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void MissingOrUnreadableSourceIsAnError()
    {
        var target = Path.Combine(_dir, "card.png");
        using (var card = SyntheticCards.Create(3))
        {
            Cv2.ImWrite(target, card);
        }

        var broken = Path.Combine(_dir, "broken");
        Directory.CreateDirectory(broken);
        // The name passes the folder's image filter, so the failure has to come from decoding the
        // content.
        File.WriteAllText(Path.Combine(broken, "0.png"), "not an image");

        var empty = Path.Combine(_dir, "empty");
        Directory.CreateDirectory(empty);

        // In turn: a path that doesn't exist, a folder without images, a folder whose one image
        // can't be decoded, and a missing video file. The target is valid throughout, so the
        // source is what causes each failure.
        Assert.Equal(1, Run("--target", target, "--source", Path.Combine(_dir, "nothing")).Code);
        Assert.Equal(1, Run("--target", target, "--source", empty).Code);
        Assert.Equal(1, Run("--target", target, "--source", broken).Code);
        Assert.Equal(1, Run("--target", target, "--source", target + ".avi").Code);
    }

    [Fact]
    public void StatusNamesAreUpperSnakeCase()
    {
        // GetValues returns the members by numeric value, so this fixes their order as well as
        // their names.
        Assert.Equal(["NOT_FOUND", "DETECTED", "TRACKED", "LIMITED"], Enum.GetValues<TrackState>().Select(TrackCommand.StatusName));
        var line = TrackCommand.FormatLine(7, new TrackResult(TrackState.NotFound, null, null, 0, true, 3.14159));
        Assert.Equal("{\"frame\":7,\"status\":\"NOT_FOUND\",\"ms\":3.14}", line);
    }

    private static (int Code, List<string> Lines, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TrackCommand.Run(args, output, error);
        // Trimming strips the carriage return that a Windows line ending leaves behind after the
        // split.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        return (code, lines, error.ToString());
    }

    /// <summary>
    /// Writes the frames into the folder and returns the target's path with the true corners by
    /// frame, null where nothing of the card is visible.
    /// </summary>
    private static (string Target, Point2f[]?[] Truth) WriteSequence(string folder, ScenarioKind kind, int frames, string extension)
    {
        Directory.CreateDirectory(folder);
        // The target goes in the parent folder, since inside the sequence folder it would be read
        // as a frame.
        var target = Path.Combine(Path.GetDirectoryName(folder)!, "card.png");
        using var card = SyntheticCards.Create(5);
        Cv2.ImWrite(target, card);
        using var desk = SyntheticCards.Clutter(6, 640, 480);
        using var renderer = new SequenceRenderer(card, desk, Sequences.Camera, 0.15, 7);
        var plans = Scenarios.Create(kind, frames);
        var truth = new Point2f[]?[frames];
        for (var i = 0; i < frames; i++)
        {
            using var frame = renderer.Render(plans[i], i);
            truth[i] = frame.VisibleFraction > 0 ? frame.Corners : null;
            // The numbers aren't padded, so natural ordering is what keeps frame10 after frame9
            // and the output lines in step with the truth array.
            Cv2.ImWrite(Path.Combine(folder, $"frame{i}{extension}"), frame.Image);
        }

        return (target, truth);
    }
}
