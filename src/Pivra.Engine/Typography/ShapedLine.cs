namespace Pivra.Engine.Typography;

/// <summary>
/// One line of text shaped and in visual order: its runs left to right, each run's glyphs left to right,
/// clusters counted in the line's own text. Lengths in em.
/// </summary>
public sealed class ShapedLine
{
    private readonly float[] _runX;

    public ShapedLine(string text, byte baseLevel, IReadOnlyList<ShapedRun> runs)
    {
        Text = text;
        BaseLevel = baseLevel;
        Runs = runs;
        _runX = new float[runs.Count];
        var x = 0f;
        for (var i = 0; i < runs.Count; i++)
        {
            _runX[i] = x;
            x += runs[i].Width;
        }

        Width = x;
    }

    public string Text { get; }

    public byte BaseLevel { get; }

    public IReadOnlyList<ShapedRun> Runs { get; }

    public float Width { get; }

    /// <summary>Every glyph with its pen position from the line's left end; clusters index the line's text.</summary>
    public IEnumerable<ShapedGlyph> Glyphs()
    {
        for (var r = 0; r < Runs.Count; r++)
        {
            var run = Runs[r];
            foreach (var g in run.Glyphs)
            {
                yield return g with { X = g.X + _runX[r], Cluster = g.Cluster + run.Start };
            }
        }
    }

    /// <summary>
    /// Where a caret before unit <paramref name="index"/> stands, in em from the left end: at the leading edge of
    /// the character at the index (its left side in left-to-right text, its right side in right-to-left), at the
    /// trailing edge of the last character at the line's end. A boundary inside a ligature is placed in proportion.
    /// </summary>
    public float CaretX(int index)
    {
        if (Runs.Count == 0)
        {
            return 0;
        }

        index = Math.Clamp(index, 0, Text.Length);
        var atEnd = index == Text.Length;
        var unit = atEnd ? index - 1 : index;
        for (var r = 0; r < Runs.Count; r++)
        {
            var run = Runs[r];
            if (unit < run.Start || unit >= run.Start + run.Length)
            {
                continue;
            }

            var (start, end, x0, x1) = ClusterSpan(run, unit - run.Start);
            var fraction = end > start ? ((index - run.Start) - start) / (float)(end - start) : 0;
            fraction = Math.Clamp(fraction, 0, 1);
            var x = run.RightToLeft ? x1 - (fraction * (x1 - x0)) : x0 + (fraction * (x1 - x0));
            return _runX[r] + x;
        }

        return (BaseLevel & 1) == 1 ? 0 : Width;
    }

    /// <summary>The units [start, end) of the cluster holding <paramref name="unit"/> (run-relative) and its left and right x in the run.</summary>
    private static (int Start, int End, float X0, float X1) ClusterSpan(ShapedRun run, int unit)
    {
        // The cluster's first unit: the largest cluster value at or below the unit.
        var start = 0;
        foreach (var g in run.Glyphs)
        {
            if (g.Cluster <= unit && g.Cluster > start)
            {
                start = g.Cluster;
            }
        }

        var end = run.Length;
        float x0 = float.MaxValue, x1 = float.MinValue, pen = 0;
        foreach (var g in run.Glyphs)
        {
            if (g.Cluster > start && g.Cluster < end)
            {
                end = g.Cluster;
            }

            if (g.Cluster == start)
            {
                x0 = Math.Min(x0, pen);
                x1 = Math.Max(x1, pen + g.Advance);
            }

            pen += g.Advance;
        }

        return x0 > x1 ? (start, end, 0, 0) : (start, end, x0, x1);
    }
}
