/*
 * Exercises the tracker's contract around its accuracy: image formats and sizes, state across
 * calls, disposal and use on several threads. Most tests render a card from a seed, give a tracker
 * the same card and compare the reported corners with the rendered ones. A tracker remembers its
 * last pose, so the order of Process calls matters: the first sighting is a detection, and later
 * frames are tracked until the card is lost or Reset is called.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>Inputs the tracker accepts, its reset, and independent trackers running at once.</summary>
public sealed class TrackerBehaviourTests
{
    private static readonly CardPlacement Placement = new(0.5, 0.5, 0.5, 8, 15, -10);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void AcceptsGrayColourAndAlphaFrames(int channels)
    {
        using var card = SyntheticCards.Create(71);
        using var tracker = new PlanarTracker(card);
        using var frame = Sequences.Render(71, Placement);
        using var input = new Mat();
        // The same picture is recast to one, three or four channels, so the one accuracy bound
        // below applies to each format.
        switch (channels)
        {
            case 1:
                Cv2.CvtColor(frame.Image, input, ColorConversionCodes.BGR2GRAY);
                break;
            case 4:
                Cv2.CvtColor(frame.Image, input, ColorConversionCodes.BGR2BGRA);
                break;
            default:
                frame.Image.CopyTo(input);
                break;
        }

        var result = tracker.Process(input);

        Assert.Equal(TrackState.Detected, result.State);
        Assert.True(result.WasDetectionFrame);
        Assert.True(frame.CornerError(result.Corners!) < 1.0);
    }

    [Theory]
    [InlineData(300, 210)]
    [InlineData(600, 420)]
    [InlineData(1200, 840)]
    public void CornersAreInTheGivenTargetImagesPixels(int width, int height)
    {
        using var card = SyntheticCards.Create(72);
        using var resized = new Mat();
        // The three sizes share one 10:7 shape and differ only in resolution. The frame is
        // rendered from the card at its own size, so the tracker has to cope with a target of
        // another resolution.
        Cv2.Resize(card, resized, new Size(width, height), 0, 0, InterpolationFlags.Area);
        using var tracker = new PlanarTracker(resized);
        using var frame = Sequences.Render(72, Placement);

        var result = tracker.Process(frame.Image);

        Assert.Equal(new Size(width, height), tracker.TargetSize);
        Assert.True(frame.CornerError(result.Corners!) < 1.5);
        // The target's far corner, in the caller's own pixels, must map to the third reported
        // corner, the bottom right. If the tracker rescales the target internally, that must not
        // show here.
        var mapped = result.MapTargetPoint(width, height)!.Value;
        Assert.Equal(result.Corners![2].X, mapped.X, 0.01);
        Assert.Equal(result.Corners![2].Y, mapped.Y, 0.01);
    }

    [Theory]
    [InlineData(641, 479)]
    [InlineData(1280, 720)]
    [InlineData(64, 48)]
    public void OddAndSmallFrameSizesWork(int width, int height)
    {
        using var card = SyntheticCards.Create(73);
        using var tracker = new PlanarTracker(card);
        using var frame = Sequences.Render(73, Placement);
        using var resized = new Mat();
        Cv2.Resize(frame.Image, resized, new Size(width, height), 0, 0, InterpolationFlags.Area);

        // The same picture is processed twice, so the second call can start from the first one's
        // pose instead of searching.
        var first = tracker.Process(resized);
        var second = tracker.Process(resized);

        if (width >= 320)
        {
            Assert.Equal(TrackState.Detected, first.State);
            Assert.Equal(TrackState.Tracked, second.State);
            // The true corners follow the resize on each axis separately. At 1280 × 720, x doubles
            // while y grows by 1.5, so the card is also stretched.
            var scaled = frame.Corners!.Select(c => new Point2f(c.X * width / 640f, c.Y * height / 480f)).ToArray();
            Assert.All(second.Corners!.Zip(scaled), p => Assert.True(p.First.DistanceTo(p.Second) < 2.0));
        }
        else
        {
            // Too few pixels to verify the card: no pose rather than a guess.
            Assert.Equal(TrackState.NotFound, second.State);
        }
    }

    [Fact]
    public void ResetSearchesAfresh()
    {
        using var card = SyntheticCards.Create(74);
        using var tracker = new PlanarTracker(card);
        using var frame = Sequences.Render(74, Placement);

        Assert.Equal(TrackState.Detected, tracker.Process(frame.Image).State);
        Assert.Equal(TrackState.Tracked, tracker.Process(frame.Image).State);
        // Without this call a third look at the same frame would be reported as tracked, as the
        // second was.
        tracker.Reset();
        var again = tracker.Process(frame.Image);

        Assert.Equal(TrackState.Detected, again.State);
        Assert.True(again.WasDetectionFrame);
    }

    [Fact]
    public void BackgroundRedetectionKeepsTheCardTracked()
    {
        using var card = SyntheticCards.Create(76);
        using var desk = SyntheticCards.Clutter(1076, 640, 480);
        using var renderer = new SequenceRenderer(card, desk, Sequences.Camera, 0.15, 76);
        // The expression copies the default options with a short interval, leaving the shared
        // defaults as they were.
        using var tracker = new PlanarTracker(card, TrackerOptions.Default with { RedetectInterval = 5 });

        var outcomes = ScenarioRun.Run(tracker, renderer, Scenarios.Create(ScenarioKind.Rotation, 30));

        // Features are matched again every fifth frame, yet a card never lost is never reported detected again.
        Assert.Equal(TrackState.Detected, outcomes[0].State);
        Assert.All(outcomes.Skip(1), o => Assert.Equal(TrackState.Tracked, o.State));
        // State tells whether the card had been lost, while WasDetectionFrame tells whether
        // features were matched in that frame. An interval of 5 over the 29 remaining frames gives
        // 5 or 6 matches, and the range allows one more or one fewer.
        Assert.InRange(outcomes.Skip(1).Count(o => o.WasDetectionFrame), 4, 7);
        Assert.True(ScenarioRun.Percentile(ScenarioRun.ExpectedErrors(outcomes), 50) < 1.0);
    }

    [Fact]
    public void RejectsBadInputAndUseAfterDispose()
    {
        using var card = SyntheticCards.Create(75);
        // Assert.Throws wants this exact exception type, so a derived one such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => new PlanarTracker(new Mat()));
        var tracker = new PlanarTracker(card);
        Assert.Throws<ArgumentException>(() => tracker.Process(new Mat()));
        tracker.Dispose();
        // A second Dispose must pass quietly.
        tracker.Dispose();
        // The frame is a valid size and type, so the exception below can only be due to the
        // disposal.
        using var frame = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(0));
        Assert.Throws<ObjectDisposedException>(() => tracker.Process(frame));
    }

    [Fact]
    public void TrackersOnSeveralThreadsStayIndependent()
    {
        var seeds = new[] { 81, 82, 83, 84 };
        // Each thread writes its own slot, and the slots are read after the joins, so the array
        // needs no lock.
        var runs = new IReadOnlyList<FrameOutcome>[seeds.Length];
        var threads = seeds.Select((seed, i) => new Thread(() =>
        {
            // Keeps OpenCV from splitting its work over further threads, so the concurrency under
            // test is that of the four trackers.
            Cv2.SetNumThreads(1);
            runs[i] = Sequences.Run(ScenarioKind.Rotation, seed, frames: 50);
        })).ToList();
        // All the threads start before the first join; joining each right after its start would
        // run the trackers one after another.
        threads.ForEach(t => t.Start());
        // Join returns false on a timeout, so a deadlock fails the test after three minutes
        // instead of hanging the run.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(3))));

        Assert.All(runs, outcomes =>
        {
            var errors = ScenarioRun.ExpectedErrors(outcomes);
            Assert.True(ScenarioRun.Percentile(errors, 50) < 2.0, Sequences.Describe(outcomes));
            // At least 95 in 100 of the expected poses must be within 5 px. State leaking between
            // trackers would show up here as wrong or missing corners, and the state string in the
            // message shows where.
            Assert.True(ScenarioRun.PrecisionAt(errors, 5) >= 0.95, Sequences.Describe(outcomes));
        });
    }
}
