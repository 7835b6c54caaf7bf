/*
 * Shows PlanarTracker frames in which its target is absent, or has nothing to recognise, and
 * demands NotFound for every one. The sequences cover empty desks, a different card, a card
 * removed after successful tracking, a blank target and flat frames. Most scenes come from
 * SequenceRenderer with fixed seeds, and the tracker keeps its state from frame to frame within a
 * test, so a single false pose at any point fails it.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>A frame without the card never yields a pose: not on a cluttered desk, not on another card, not after the card is gone.</summary>
public sealed class GhostRejectionTests
{
    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    public void EmptyDeskNeverYieldsAPose(int seed)
    {
        var outcomes = Sequences.Run(ScenarioKind.Empty, seed, frames: 40);

        Assert.All(outcomes, o => Assert.Equal(TrackState.NotFound, o.State));
    }

    [Fact]
    public void AnotherCardIsNotTheTarget()
    {
        using var target = SyntheticCards.Create(41);
        using var other = SyntheticCards.Create(42);
        using var desk = SyntheticCards.Clutter(43, 640, 480);
        using var renderer = new SequenceRenderer(other, desk, Sequences.Camera, 0.15, 44);
        // The tracker is built from one card while the renderer draws the other, so any pose
        // reported is a false match.
        using var tracker = new PlanarTracker(target);

        var outcomes = ScenarioRun.Run(tracker, renderer, Scenarios.Create(ScenarioKind.Perspective, 40));

        Assert.All(outcomes, o => Assert.Equal(TrackState.NotFound, o.State));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CardTakenAwayIsLostAtOnce(bool blankCardInstead)
    {
        using var card = SyntheticCards.Create(51);
        using var desk = SyntheticCards.Clutter(52, 640, 480);
        // Same size and type as the card, so the same placement gives the same outline in the
        // frame.
        using var blank = new Mat(card.Size(), card.Type(), new Scalar(235, 238, 240));
        using var withCard = new SequenceRenderer(card, desk, Sequences.Camera, 0.15, 53);
        // Shares the desk and the seed with the first renderer, leaving the card's surface as the
        // intended difference between the two.
        using var without = new SequenceRenderer(blank, desk, Sequences.Camera, 0.15, 53);
        using var tracker = new PlanarTracker(card);
        var placement = new CardPlacement(0.5, 0.5, 0.5, 5, 15, 10);

        for (var i = 0; i < 10; i++)
        {
            using var frame = withCard.Render(new FramePlan(placement, FrameConditions.Clear), i);
            // The card must be found in each of the first ten frames. Otherwise the later NotFound
            // results would say nothing about losing a tracked card.
            Assert.NotEqual(TrackState.NotFound, tracker.Process(frame.Image).State);
        }

        // A blank card of the same shape keeps the outline and the desk: only the appearance check can tell.
        for (var i = 10; i < 20; i++)
        {
            // Either the blank card takes over the exact placement, or a null placement leaves the
            // card out of the frame.
            using var frame = blankCardInstead
                ? without.Render(new FramePlan(placement, FrameConditions.Clear), i)
                : withCard.Render(new FramePlan(null, FrameConditions.Clear), i);
            var result = tracker.Process(frame.Image);
            // Checked from the first frame after the change, so the tracker may not carry the old
            // pose on for even one frame. Corners and homography must be null too, leaving no
            // stale pose to read.
            Assert.Equal(TrackState.NotFound, result.State);
            Assert.Null(result.Corners);
            Assert.Null(result.Homography);
        }
    }

    [Fact]
    public void UntexturedTargetIsNeverFound()
    {
        // Nothing to verify a pose against, so no pose at all, even with the blank card itself in view.
        using var blank = new Mat(420, 600, MatType.CV_8UC3, new Scalar(240, 240, 240));
        using var desk = SyntheticCards.Clutter(62, 640, 480);
        using var renderer = new SequenceRenderer(blank, desk, Sequences.Camera, 0.15, 62);
        // Target and rendered card are the same blank picture, so a tracker that accepted a
        // matching outline alone would report a pose here.
        using var tracker = new PlanarTracker(blank);

        var outcomes = ScenarioRun.Run(tracker, renderer, Scenarios.Create(ScenarioKind.Rotation, 10));

        Assert.All(outcomes, o => Assert.Equal(TrackState.NotFound, o.State));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(255)]
    public void FlatFramesYieldNothing(int level)
    {
        using var card = SyntheticCards.Create(61);
        using var tracker = new PlanarTracker(card);
        using var frame = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(level));

        // Repeated on one tracker, so the frames after the first failure are covered as well as
        // the initial search.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(TrackState.NotFound, tracker.Process(frame).State);
        }
    }
}
