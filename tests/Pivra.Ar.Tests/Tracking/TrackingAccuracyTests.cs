using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>The tracker follows the card through every kind of generated sequence with sub-pixel to few-pixel accuracy.</summary>
public sealed class TrackingAccuracyTests
{
    [Theory]
    [InlineData(ScenarioKind.Perspective, 1)]
    [InlineData(ScenarioKind.Scale, 2)]
    [InlineData(ScenarioKind.Rotation, 3)]
    [InlineData(ScenarioKind.MotionBlur, 4)]
    [InlineData(ScenarioKind.Darkening, 5)]
    [InlineData(ScenarioKind.PartialCover, 6)]
    [InlineData(ScenarioKind.LeaveAndReturn, 7)]
    [InlineData(ScenarioKind.Combined, 8)]
    public void TracksTheCardWithinBounds(ScenarioKind kind, int seed)
    {
        var outcomes = Sequences.Run(kind, seed);
        var states = Sequences.Describe(outcomes);
        var errors = ScenarioRun.ExpectedErrors(outcomes);

        Assert.NotEmpty(errors);
        Assert.True(ScenarioRun.Percentile(errors, 50) < 2.0, $"median corner error {ScenarioRun.Percentile(errors, 50):F2} px; {states}");
        Assert.True(ScenarioRun.PrecisionAt(errors, 5) >= 0.9, $"precision at 5 px {ScenarioRun.PrecisionAt(errors, 5):F2}; {states}");

        // Whatever pose is reported at all is close: no wild poses even where the card is mostly covered or outside.
        var posed = outcomes.Where(o => o.CornerError is not null).ToList();
        Assert.True(posed.Count(o => o.CornerError > 10) <= posed.Count / 50, $"poses off by more than 10 px; {states}");
    }

    [Theory]
    [InlineData(1.5, 0, 31)]
    [InlineData(3.0, 0, 32)]
    [InlineData(0, 0.6, 33)]
    [InlineData(2.2, 0.4, 34)]
    public void DefocusAndUnevenLightStillTrack(double sigma, double shading, int seed)
    {
        // As before autofocus settles (the whole frame soft, the target sharp), and lit from one side.
        using var card = SyntheticCards.Create(seed);
        using var desk = SyntheticCards.Clutter(seed + 1000, 640, 480);
        using var renderer = new SequenceRenderer(card, desk, Sequences.Camera, 0.15, seed);
        using var tracker = new PlanarTracker(card);
        var plans = Scenarios.Create(ScenarioKind.Perspective, 60)
            .Select(s => s with { Conditions = s.Conditions with { Defocus = sigma, Shading = shading } })
            .ToList();

        var outcomes = ScenarioRun.Run(tracker, renderer, plans);
        var errors = ScenarioRun.ExpectedErrors(outcomes);

        Assert.True(ScenarioRun.Percentile(errors, 50) < 2.0, $"median {ScenarioRun.Percentile(errors, 50):F2} px");
        Assert.True(ScenarioRun.PrecisionAt(errors, 5) >= 0.95, Sequences.Describe(outcomes));
    }

    [Fact]
    public void HardSequenceLosesTheCardRatherThanMisplacingIt()
    {
        // A small, fast, dim, blurred and covered card: some frames may go without a pose, none may get a wrong one.
        var outcomes = Sequences.Run(ScenarioKind.Hard, 10);
        var states = Sequences.Describe(outcomes);
        var errors = ScenarioRun.ExpectedErrors(outcomes);

        Assert.True(ScenarioRun.PrecisionAt(errors, 5) >= 0.75, states);
        Assert.True(ScenarioRun.Percentile(outcomes.Where(o => o.CornerError is not null).Select(o => o.CornerError!.Value), 50) < 2.0, states);
        var posed = outcomes.Where(o => o.CornerError is not null).ToList();
        Assert.True(posed.Count(o => o.CornerError > 5) <= posed.Count / 50, states);
    }

    [Theory]
    [InlineData(ScenarioKind.Perspective, 11)]
    [InlineData(ScenarioKind.PartialCover, 12)]
    [InlineData(ScenarioKind.LeaveAndReturn, 13)]
    [InlineData(ScenarioKind.MotionBlur, 14)]
    public void StatusSequenceIsSound(ScenarioKind kind, int seed)
    {
        var outcomes = Sequences.Run(kind, seed);
        var states = Sequences.Describe(outcomes);

        // Found in the first frame, and "detected" only ever right after a frame without a pose.
        Assert.Equal(TrackState.Detected, outcomes[0].State);
        for (var i = 1; i < outcomes.Count; i++)
        {
            if (outcomes[i].State == TrackState.Detected)
            {
                Assert.True(outcomes[i - 1].State == TrackState.NotFound, $"detected while tracking at {i}: {states}");
            }
        }

        // Every pose carries corners, every missing pose none; a fully visible card is tracked, not limited.
        Assert.All(outcomes, o => Assert.Equal(o.State != TrackState.NotFound, o.CornerError is not null));
        var clear = outcomes.Where(o => o.VisibleFraction >= 0.95 && o.Index > 0).ToList();
        Assert.True(clear.Count(o => o.State == TrackState.Tracked) >= clear.Count * 0.95, states);
    }

    [Fact]
    public void LeavingAndReturningIsLostThenDetectedAgain()
    {
        var outcomes = Sequences.Run(ScenarioKind.LeaveAndReturn, 21);
        var states = Sequences.Describe(outcomes);

        Assert.All(outcomes.Where(o => o.VisibleFraction == 0), o => Assert.Equal(TrackState.NotFound, o.State));
        Assert.Equal(2, outcomes.Count(o => o.State == TrackState.Detected));
        var back = outcomes.Last(o => o.State == TrackState.Detected);
        Assert.True(back.Index > outcomes.First(o => o.VisibleFraction == 0).Index, states);
        Assert.True(outcomes.Skip(back.Index + 1).All(o => o.State == TrackState.Tracked), states);
    }

    [Fact]
    public void CoverTurnsTrackedIntoLimitedBeforeTheCardIsLost()
    {
        // A still card under a hand that slides from nothing to nine tenths of it.
        using var card = SyntheticCards.Create(22);
        using var desk = SyntheticCards.Clutter(1022, 640, 480);
        using var renderer = new SequenceRenderer(card, desk, Sequences.Camera, 0.15, 22);
        using var tracker = new PlanarTracker(card);
        var plans = Enumerable.Range(0, 46)
            .Select(i => new FramePlan(new CardPlacement(0.5, 0.5, 0.55, -5, 10, 15), new FrameConditions(Cover: i * 0.02)))
            .ToList();

        var outcomes = ScenarioRun.Run(tracker, renderer, plans);
        var states = Sequences.Describe(outcomes);

        Assert.All(outcomes.Take(26), o => Assert.NotEqual(TrackState.NotFound, o.State));
        // Corners under the hand are extrapolated from what is left: a limited pose may be a few pixels off.
        Assert.All(outcomes.Where(o => o.State == TrackState.Tracked), o => Assert.True(o.CornerError < 5, states));
        Assert.All(outcomes.Where(o => o.State == TrackState.Limited), o => Assert.True(o.CornerError < 10, states));
        var firstWeak = outcomes.First(o => o.State is TrackState.Limited or TrackState.NotFound);
        Assert.True(firstWeak.State == TrackState.Limited, states);
        Assert.True(outcomes.Skip(firstWeak.Index).All(o => o.State != TrackState.Tracked), states);
    }
}
