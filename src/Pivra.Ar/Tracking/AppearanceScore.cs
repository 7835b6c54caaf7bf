namespace Pivra.Ar.Tracking;

/// <summary>
/// The appearance check's verdict on one pose: the share of the target's textured cells that correlate with the
/// frame, how many do, and how many contradict it (show texture of their own that does not correlate).
/// </summary>
internal readonly record struct AppearanceScore(double Score, int Matched, int Contradicted)
{
    public static AppearanceScore None => new(0, 0, 0);

    /// <summary>Of the cells that show anything, the share that shows the target. Cover and shadow show nothing.</summary>
    public double Consistency => Matched + Contradicted == 0 ? 0 : (double)Matched / (Matched + Contradicted);
}
