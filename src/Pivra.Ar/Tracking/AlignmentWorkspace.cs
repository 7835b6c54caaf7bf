namespace Pivra.Ar.Tracking;

/// <summary>
/// The buffers of one direct alignment over a template of a given size, kept between refinements so that tracking does
/// not allocate them afresh for every frame. Per sample: the frame's intensity (NaN where the warp leaves the frame), the residual,
/// the inverse of the blended gain, the robust weight and the eight Jacobian entries.
/// </summary>
internal sealed class AlignmentWorkspace
{
    private const int ZoneCount = AlignmentTemplate.Zones * AlignmentTemplate.Zones;

    public AlignmentWorkspace(int samples)
    {
        Samples = new float[samples];
        Residuals = new float[samples];
        InvGains = new float[samples];
        Weights = new float[samples];
        Jacobian = new float[samples * DirectAligner.Parameters];
    }

    public float[] Samples { get; }

    public float[] Residuals { get; }

    public float[] InvGains { get; }

    public float[] Weights { get; }

    public float[] Jacobian { get; }

    /// <summary>Samples that fell inside the frame in the last sampling pass.</summary>
    public int Valid { get; set; }

    public int[] Histogram { get; } = new int[DirectAligner.ResidualBins];

    /// <summary>Per zone, the five sums of <see cref="WeightedMoments"/> in its order.</summary>
    public double[] ZoneSums { get; } = new double[5 * ZoneCount];

    public double[] ZoneGain { get; } = new double[ZoneCount];

    public double[] ZoneBias { get; } = new double[ZoneCount];

    /// <summary>The upper triangle of JᵀWJ is what the solver reads; the full matrix is kept for speed.</summary>
    public double[] Hessian { get; } = new double[DirectAligner.Parameters * DirectAligner.Parameters];

    public double[] Gradient { get; } = new double[DirectAligner.Parameters];

    /// <summary>Readies the buffers for a new alignment: the first pass weighs every sample fully.</summary>
    public void Reset() => Array.Fill(Weights, 1f);
}
