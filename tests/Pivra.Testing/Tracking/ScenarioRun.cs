using Pivra.Ar.Tracking;

namespace Pivra.Testing.Tracking;

/// <summary>Runs a tracker over a generated sequence and scores each frame against the ground truth.</summary>
public static class ScenarioRun
{
    /// <summary>Frames in which at least this share of the card is visible are expected to be tracked.</summary>
    public const double MostlyVisible = 0.6;

    public static IReadOnlyList<FrameOutcome> Run(PlanarTracker tracker, SequenceRenderer renderer, IReadOnlyList<FramePlan> plans)
    {
        var outcomes = new List<FrameOutcome>(plans.Count);
        for (var i = 0; i < plans.Count; i++)
        {
            using var frame = renderer.Render(plans[i], i);
            var result = tracker.Process(frame.Image);
            double? error = result.Corners is { } corners && frame.Corners is not null ? frame.CornerError(corners) : null;
            outcomes.Add(new FrameOutcome(i, result.State, frame.VisibleFraction, error, result.Milliseconds,
                result.WasDetectionFrame, result.Quality));
        }

        return outcomes;
    }

    /// <summary>Corner errors of the frames that should be tracked; a frame without a pose counts as infinitely wrong.</summary>
    public static double[] ExpectedErrors(IEnumerable<FrameOutcome> outcomes) => outcomes
        .Where(o => o.VisibleFraction >= MostlyVisible)
        .Select(o => o.CornerError ?? double.PositiveInfinity)
        .ToArray();

    /// <summary>Share of the values within <paramref name="threshold"/> pixels.</summary>
    public static double PrecisionAt(IReadOnlyCollection<double> errors, double threshold) =>
        errors.Count == 0 ? 0 : (double)errors.Count(e => e <= threshold) / errors.Count;

    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var rank = p / 100.0 * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = (int)Math.Ceiling(rank);
        if (double.IsInfinity(sorted[hi]) || lo == hi)
        {
            return sorted[hi];
        }

        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
