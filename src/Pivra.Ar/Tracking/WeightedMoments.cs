namespace Pivra.Ar.Tracking;

/// <summary>Weighted sums over aligned samples: weight, frame and template intensities, and their squares.</summary>
internal readonly record struct WeightedMoments(double Weight, double Frame, double Template, double FrameSquares, double TemplateSquares)
{
    /// <summary>
    /// The gain and bias that map template intensities onto the frame's: the ratio of spreads, not a regression slope,
    /// which shrinks with every misaligned pixel. False when either side has less than one gray level of spread.
    /// </summary>
    public bool TryMatch(out double gain, out double bias)
    {
        var varT = TemplateSquares / Weight - Template / Weight * (Template / Weight);
        var varI = FrameSquares / Weight - Frame / Weight * (Frame / Weight);
        if (!(varT >= 1.0 && varI >= 1.0))
        {
            (gain, bias) = (0, 0);
            return false;
        }

        gain = Math.Sqrt(varI / varT);
        bias = Frame / Weight - gain * (Template / Weight);
        return true;
    }
}
