/*
 * Runs PlanarTracker over synthetic handheld sequences of each card on a cluttered desk. One test
 * measures the tracking error for the card in view, the other looks for every differently named
 * card and demands that no frame reports it. Both take their pictures from DemoCardImages and must
 * dispose them.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>
/// The demo content's printed cards (several from one design, differing in text and colour) are tracked accurately,
/// and a tracker never takes one of them for another. Without generated demo content, the generator's cards stand in.
/// </summary>
public sealed class DemoCardTests
{
    [Fact]
    public void EveryDemoCardIsTrackedAccurately()
    {
        using var desk = SyntheticCards.Clutter(7, 640, 480);
        foreach (var (name, card) in Cards())
        {
            using (card)
            {
                using var renderer = new SequenceRenderer(card, desk, Sequences.Camera, 0.127, 11);
                using var tracker = new PlanarTracker(card);
                var outcomes = ScenarioRun.Run(tracker, renderer, Scenarios.Handheld((double)card.Height / card.Width, 40));
                var errors = ScenarioRun.ExpectedErrors(outcomes);

                // The median guards typical accuracy, while the next check limits outliers: of 100
                // errors, at least 95 must count as within 5 px.
                Assert.True(ScenarioRun.Percentile(errors, 50) < 2.0, $"{name}: median {ScenarioRun.Percentile(errors, 50):F2} px");
                Assert.True(ScenarioRun.PrecisionAt(errors, 5) >= 0.95, $"{name}: {Sequences.Describe(outcomes)}");
            }
        }
    }

    [Fact]
    public void NoCardIsTakenForAnother()
    {
        var cards = Cards();
        using var desk = SyntheticCards.Clutter(8, 640, 480);
        try
        {
            foreach (var (shownName, shown) in cards)
            {
                using var renderer = new SequenceRenderer(shown, desk, Sequences.Camera, 0.127, 12);
                // Turned into a list so that each sought card faces the same 15 frame plans.
                var plans = Scenarios.Handheld((double)shown.Height / shown.Width, 40).Take(15).ToList();
                // Pairs are tried in both directions, so four cards give 4 × 3 = 12 runs.
                foreach (var (soughtName, sought) in cards.Where(c => c.Name != shownName))
                {
                    using var tracker = new PlanarTracker(sought);
                    var outcomes = ScenarioRun.Run(tracker, renderer, plans);
                    Assert.True(outcomes.All(o => o.State == TrackState.NotFound), $"{soughtName} seen in {shownName}: {Sequences.Describe(outcomes)}");
                }
            }
        }
        finally
        {
            // Each image is needed for several pairs, so all are released only after the loops,
            // even when an assertion fails.
            cards.ForEach(c => c.Image.Dispose());
        }
    }

    private static List<(string Name, Mat Image)> Cards() => DemoCardImages.Load();
}
