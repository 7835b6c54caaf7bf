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
        var unit = index == Text.Length ? index - 1 : index;
        for (var r = 0; r < Runs.Count; r++)
        {
            if (unit >= Runs[r].Start && unit < Runs[r].Start + Runs[r].Length)
            {
                return _runX[r] + EdgeX(Runs[r], index);
            }
        }

        return (BaseLevel & 1) == 1 ? 0 : Width;
    }

    /// <summary>The stretches, in em from the left end, that the units [start, end) cover on screen: one per run they reach.</summary>
    public IEnumerable<(float Left, float Right)> Spans(int start, int end)
    {
        for (var r = 0; r < Runs.Count; r++)
        {
            var run = Runs[r];
            var from = Math.Max(start, run.Start);
            var to = Math.Min(end, run.Start + run.Length);
            if (from >= to)
            {
                continue;
            }

            var a = EdgeX(run, from);
            var b = EdgeX(run, to);
            yield return (_runX[r] + Math.Min(a, b), _runX[r] + Math.Max(a, b));
        }
    }

    /// <summary>The x in the run of the boundary before line unit <paramref name="index"/>; the run's far end for its end.</summary>
    private static float EdgeX(ShapedRun run, int index)
    {
        var local = index - run.Start;
        if (local >= run.Length)
        {
            return run.RightToLeft ? 0 : run.Width;
        }

        var (start, end, x0, x1) = ClusterSpan(run, local);
        var fraction = end > start ? Math.Clamp((local - start) / (float)(end - start), 0, 1) : 0;
        return run.RightToLeft ? x1 - (fraction * (x1 - x0)) : x0 + (fraction * (x1 - x0));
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
