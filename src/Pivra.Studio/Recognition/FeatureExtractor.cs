using System.Diagnostics;
using OpenCvSharp;

namespace Pivra.Studio.Recognition;

/// <summary>
/// ORB features of target and query images at fixed working sizes. A target keeps few features, spread
/// over every scale of its pyramid and over the card, so that a card seen far away or out of focus still
/// meets features made at its size; a small query is enlarged so that its card reaches those scales.
/// </summary>
public static class FeatureExtractor
{
    /// <summary>Bumped whenever the parameters below change, so stored features are recomputed.</summary>
    public const int Version = 4;

    /// <summary>Long side of a target's working image; ORB's pyramid covers cards seen smaller than this.</summary>
    public const int TargetLongSide = 320;

    /// <summary>Features kept a target: enough to verify a small view, few enough for a million targets in memory.</summary>
    public const int TargetFeatureCount = 300;

    /// <summary>Pyramid levels of a target: the coarsest sees the card about 60 px long.</summary>
    public const int TargetLevels = 10;

    /// <summary>Query images larger than this are scaled down first.</summary>
    public const int QueryLongSide = 800;

    /// <summary>Smaller query images are enlarged to this, at most <see cref="MaxQueryUpscale"/> times, so small cards keep their corners.</summary>
    public const int QueryMinLongSide = 460;

    public const double MaxQueryUpscale = 1.5;

    public const int QueryFeatureCount = 2000;

    /// <summary>Corners a query detects before the best spread <see cref="QueryFeatureCount"/> of them are described.</summary>
    private const int QueryCandidates = 6000;

    /// <summary>Corners of a blurred or dim view are weak; a low FAST threshold keeps them.</summary>
    private const int QueryFastThreshold = 10;

    private const int TargetFastThreshold = 12;

    private const int Candidates = 2000;

    private const float ScaleFactor = 1.2f;

    /// <summary>A target level's share shrinks by the scale factor to this power: fine levels, which most views meet, a little more often.</summary>
    private const double TargetLevelWeight = 0.5;

    /// <summary>A query level's share shrinks with its area, as ORB shares them out.</summary>
    private const double QueryLevelWeight = 2;

    private const int QueryLevels = 8;

    /// <summary>
    /// ORB finds corners only this far inside the border, and its pyramid fails on sides that round to
    /// nothing; narrower images simply have no features.
    /// </summary>
    public const int MinFeatureSide = 2 * OrbEdgeThreshold + 1;

    private const int OrbEdgeThreshold = 31;

    private static readonly ParallelOptions Unbounded = new();

    public static TargetFeatures ExtractTarget(Mat gray)
    {
        using var working = ScaleToLongSide(gray, TargetLongSide, allowUpscale: true);
        if (Math.Min(working.Width, working.Height) < MinFeatureSide)
        {
            return new TargetFeatures(working.Width, working.Height, [], []);
        }

        // ORB keeps its patch inside every level, so at coarse levels a bare card would have no corners
        // left; a border as wide as the coarsest level's margin lets the whole card take part.
        var pad = (int)Math.Ceiling(OrbEdgeThreshold * Math.Pow(ScaleFactor, TargetLevels - 1));
        using var padded = new Mat();
        Cv2.CopyMakeBorder(working, padded, pad, pad, pad, pad, BorderTypes.Replicate);
        using var orb = ORB.Create(Candidates, ScaleFactor, TargetLevels, OrbEdgeThreshold, 0, 2, ORBScoreType.Harris, OrbEdgeThreshold, TargetFastThreshold);
        using var descriptors = new Mat();
        orb.DetectAndCompute(padded, null, out var keypoints, descriptors);
        var inside = new List<int>();
        for (var i = 0; i < keypoints.Length; i++)
        {
            var (x, y) = (keypoints[i].Pt.X - pad, keypoints[i].Pt.Y - pad);
            if (x >= 1 && y >= 1 && x < working.Width - 1 && y < working.Height - 1)
            {
                inside.Add(i);
            }
        }

        var order = Spread(keypoints, inside.ToArray(), working.Width, working.Height, pad, TargetFeatureCount, TargetLevelWeight);
        return Collect(keypoints, descriptors, order, working.Width, working.Height, pad);
    }

    /// <summary>Features of a query image in the pixels of its working size, with that size's scale to the image.</summary>
    /// <param name="cost">When given, the time of each step is added to it.</param>
    /// <param name="parallel">How many pyramid levels run side by side; all at once unless limited.</param>
    public static (TargetFeatures Features, double Scale) ExtractQuery(Mat gray, QueryCost? cost = null, ParallelOptions? parallel = null)
    {
        parallel ??= Unbounded;
        var start = Stopwatch.GetTimestamp();
        var longSide = Math.Max(gray.Width, gray.Height);
        var target = longSide < QueryMinLongSide ? (int)Math.Min(QueryMinLongSide, longSide * MaxQueryUpscale) : Math.Min(longSide, QueryLongSide);
        using var working = ScaleToLongSide(gray, target, allowUpscale: true);
        if (Math.Min(working.Width, working.Height) < MinFeatureSide)
        {
            return (new TargetFeatures(working.Width, working.Height, [], []), (double)working.Width / gray.Width);
        }

        // Dim camera frames lose corners under FAST's fixed threshold; stretching the range brings them back.
        Cv2.Normalize(working, working, 0, 255, NormTypes.MinMax);
        var prepared = Stopwatch.GetTimestamp();
        cost?.Add(QueryStage.Prepare, prepared - start);

        // Each pyramid level is detected and described by itself, so levels run side by side; the level
        // images are made once and serve both steps.
        var levels = new Mat[QueryLevels];
        var scales = new float[QueryLevels];
        levels[0] = working;
        scales[0] = 1;
        var used = 1;
        for (var l = 1; l < QueryLevels; l++)
        {
            var scale = MathF.Pow(ScaleFactor, l);
            var size = new Size((int)Math.Round(working.Width / scale), (int)Math.Round(working.Height / scale));
            if (Math.Min(size.Width, size.Height) < MinFeatureSide)
            {
                break;
            }

            levels[l] = new Mat();
            Cv2.Resize(levels[l - 1], levels[l], size, 0, 0, InterpolationFlags.Linear);
            scales[l] = scale;
            used = l + 1;
        }

        try
        {
            // The strongest corners of a busy scene would crowd out a small or pale card; a spread choice keeps its share.
            var found = new KeyPoint[used][];
            Parallel.For(0, used, parallel, l =>
            {
                using var orb = LevelOrb(QueryCandidatesAt(l));
                var corners = orb.Detect(levels[l]);
                for (var i = 0; i < corners.Length; i++)
                {
                    var k = corners[i];
                    corners[i] = new KeyPoint(k.Pt.X * scales[l], k.Pt.Y * scales[l], k.Size * scales[l], k.Angle, k.Response, l, k.ClassId);
                }

                found[l] = corners;
            });
            var candidates = found.SelectMany(f => f).ToArray();
            var detected = Stopwatch.GetTimestamp();
            cost?.Add(QueryStage.Detect, detected - prepared);

            var chosen = Spread(candidates, Enumerable.Range(0, candidates.Length).ToArray(), working.Width, working.Height, 0, QueryFeatureCount, QueryLevelWeight);
            var points = new float[chosen.Length * 2];
            var bytes = new byte[chosen.Length * TargetFeatures.DescriptorBytes];
            var kept = new bool[chosen.Length];
            Parallel.For(0, used, parallel, l => DescribeLevel(levels[l], scales[l], l, candidates, chosen, points, bytes, kept));
            var features = Compact(working.Width, working.Height, points, bytes, kept);
            cost?.Add(QueryStage.Describe, Stopwatch.GetTimestamp() - detected);
            return (features, (double)working.Width / gray.Width);
        }
        finally
        {
            for (var l = 1; l < used; l++)
            {
                levels[l].Dispose();
            }
        }
    }

    /// <summary>Corners a query level keeps before the spread choice: shares shrinking level by level, as ORB's own.</summary>
    private static int QueryCandidatesAt(int level)
    {
        var factor = 1 / ScaleFactor;
        var first = QueryCandidates * (1 - factor) / (1 - MathF.Pow(factor, QueryLevels));
        return Math.Max(1, (int)Math.Round(first * MathF.Pow(factor, level)));
    }

    private static ORB LevelOrb(int count) =>
        ORB.Create(count, ScaleFactor, 1, OrbEdgeThreshold, 0, 2, ORBScoreType.Harris, OrbEdgeThreshold, QueryFastThreshold);

    /// <summary>Descriptors of the chosen corners that lie on <paramref name="level"/>, written at their places in the choice.</summary>
    private static void DescribeLevel(Mat image, float scale, int level, KeyPoint[] candidates, int[] chosen, float[] points, byte[] bytes, bool[] kept)
    {
        var places = new List<int>();
        var here = new List<KeyPoint>();
        for (var c = 0; c < chosen.Length; c++)
        {
            var k = candidates[chosen[c]];
            if (k.Octave == level)
            {
                places.Add(c);
                here.Add(new KeyPoint(k.Pt.X / scale, k.Pt.Y / scale, k.Size / scale, k.Angle, k.Response, 0, places.Count - 1));
            }
        }

        if (here.Count == 0)
        {
            return;
        }

        using var orb = LevelOrb(here.Count);
        using var descriptors = new Mat();
        var keypoints = here.ToArray();
        orb.Compute(image, ref keypoints, descriptors);
        if (descriptors.Empty())
        {
            return;
        }

        var raw = RawDescriptors(descriptors, keypoints.Length);

        // Corners ORB drops while describing are left out; the class id leads each back to its place.
        for (var i = 0; i < keypoints.Length; i++)
        {
            var c = places[keypoints[i].ClassId];
            points[c * 2] = keypoints[i].Pt.X * scale;
            points[c * 2 + 1] = keypoints[i].Pt.Y * scale;
            Array.Copy(raw, i * TargetFeatures.DescriptorBytes, bytes, c * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes);
            kept[c] = true;
        }
    }

    /// <summary>The first <paramref name="count"/> rows of an ORB descriptor matrix as plain bytes.</summary>
    private static byte[] RawDescriptors(Mat descriptors, int count)
    {
        var raw = new byte[count * TargetFeatures.DescriptorBytes];
        using var continuous = descriptors.IsContinuous() ? descriptors : descriptors.Clone();
        System.Runtime.InteropServices.Marshal.Copy(continuous.Data, raw, 0, raw.Length);
        return raw;
    }

    /// <summary>The kept features, in their order.</summary>
    private static TargetFeatures Compact(int width, int height, float[] points, byte[] bytes, bool[] kept)
    {
        var count = kept.Count(k => k);
        if (count == kept.Length)
        {
            return new TargetFeatures(width, height, points, bytes);
        }

        var p = new float[count * 2];
        var d = new byte[count * TargetFeatures.DescriptorBytes];
        for (int i = 0, n = 0; i < kept.Length; i++)
        {
            if (kept[i])
            {
                (p[n * 2], p[n * 2 + 1]) = (points[i * 2], points[i * 2 + 1]);
                Array.Copy(bytes, i * TargetFeatures.DescriptorBytes, d, n * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes);
                n++;
            }
        }

        return new TargetFeatures(width, height, p, d);
    }

    /// <summary>Long side at which the tracking rating counts corners: the tracker sees cards closer than recognition does.</summary>
    public const int RatingLongSide = 512;

    /// <summary>Every corner (FAST, as ORB finds them) of the image at the rating size.</summary>
    public static KeyPoint[] DetectForRating(Mat gray, out Size workingSize)
    {
        using var working = ScaleToLongSide(gray, RatingLongSide, allowUpscale: true);
        workingSize = working.Size();
        return Cv2.FAST(working, 20, nonmaxSupression: true);
    }

    public static Mat ScaleToLongSide(Mat gray, int longSide, bool allowUpscale)
    {
        var current = Math.Max(gray.Width, gray.Height);
        if (current == longSide || (!allowUpscale && current < longSide))
        {
            return gray.Clone();
        }

        var scale = (double)longSide / current;
        var size = new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale)));
        var scaled = new Mat();
        Cv2.Resize(gray, scaled, size, 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return scaled;
    }

    /// <summary>
    /// Up to <paramref name="count"/> of the candidates, spread evenly over pyramid levels and, within a
    /// level, over a grid of cells (the strongest of each cell first, then the second strongest, ...). The
    /// order interleaves levels and cells, so any prefix is itself well spread. One sort, then linear passes
    /// over plain arrays: a query spends well under a millisecond here.
    /// </summary>
    private static int[] Spread(KeyPoint[] keypoints, int[] candidates, int width, int height, int pad, int count, double levelWeight)
    {
        // Strongest first within each level: one sort by level, then by response.
        var n = candidates.Length;
        var order = (int[])candidates.Clone();
        var sortKeys = new long[n];
        for (var i = 0; i < n; i++)
        {
            var k = keypoints[order[i]];
            sortKeys[i] = ((long)k.Octave << 32) | ~SortableBits(k.Response);
        }

        Array.Sort(sortKeys, order);

        // Levels as runs of the sorted order, each reordered by rank in its cell: a stable counting sort on the rank.
        var levelStarts = new List<int>();
        var levelWeights = new List<double>();
        var inCell = Array.Empty<int>();
        var rank = new int[n];
        var byRank = new int[n];
        for (var start = 0; start < n;)
        {
            var level = keypoints[order[start]].Octave;
            var end = start;
            while (end < n && keypoints[order[end]].Octave == level)
            {
                end++;
            }

            // Cells 24 px wide at this level's scale; the strongest corner of every cell comes before any second one.
            var cell = Math.Max(8.0, 24 * Math.Pow(ScaleFactor, level));
            var columns = Math.Max(1, (int)(width / cell));
            var rows = Math.Max(1, (int)(height / cell));
            if (inCell.Length < columns * rows)
            {
                inCell = new int[columns * rows];
            }

            Array.Clear(inCell, 0, columns * rows);
            var maxRank = 0;
            for (var i = start; i < end; i++)
            {
                rank[i] = inCell[CellOf(keypoints[order[i]], pad, width, height, columns, rows)]++;
                maxRank = Math.Max(maxRank, rank[i]);
            }

            var rankStarts = new int[maxRank + 2];
            for (var i = start; i < end; i++)
            {
                rankStarts[rank[i] + 1]++;
            }

            for (var r = 1; r < rankStarts.Length; r++)
            {
                rankStarts[r] += rankStarts[r - 1];
            }

            for (var i = start; i < end; i++)
            {
                byRank[start + rankStarts[rank[i]]++] = order[i];
            }

            levelStarts.Add(start);
            levelWeights.Add(Math.Pow(ScaleFactor, levelWeight * level));
            start = end;
        }

        levelStarts.Add(n);

        // The level's m-th pick takes its turn at (m + ½) times the level's weight, so levels interleave by weight:
        // a merge of the levels by turn, ties to the finer level.
        var levels = levelWeights.Count;
        var taken = new int[levels];
        var chosen = new int[Math.Min(count, n)];
        for (var c = 0; c < chosen.Length; c++)
        {
            int pick = -1;
            var turn = double.MaxValue;
            for (var l = 0; l < levels; l++)
            {
                if (levelStarts[l] + taken[l] < levelStarts[l + 1] && (taken[l] + 0.5) * levelWeights[l] < turn)
                {
                    (pick, turn) = (l, (taken[l] + 0.5) * levelWeights[l]);
                }
            }

            chosen[c] = byRank[levelStarts[pick] + taken[pick]++];
        }

        return chosen;
    }

    /// <summary>The float's bits as an unsigned number that orders as the floats do.</summary>
    private static uint SortableBits(float value)
    {
        var bits = BitConverter.SingleToUInt32Bits(value);
        return (bits & 0x8000_0000u) == 0 ? bits | 0x8000_0000u : ~bits;
    }

    private static int CellOf(KeyPoint k, int pad, int width, int height, int columns, int rows)
    {
        var cx = Math.Clamp((int)((k.Pt.X - pad) * columns / width), 0, columns - 1);
        var cy = Math.Clamp((int)((k.Pt.Y - pad) * rows / height), 0, rows - 1);
        return cy * columns + cx;
    }

    private static TargetFeatures Collect(KeyPoint[] keypoints, Mat descriptors, IReadOnlyList<int> order, int width, int height, int pad)
    {
        if (order.Count == 0 || descriptors.Empty())
        {
            return new TargetFeatures(width, height, [], []);
        }

        var raw = RawDescriptors(descriptors, keypoints.Length);

        var points = new float[order.Count * 2];
        var bytes = new byte[order.Count * TargetFeatures.DescriptorBytes];
        for (var n = 0; n < order.Count; n++)
        {
            var i = order[n];
            points[n * 2] = keypoints[i].Pt.X - pad;
            points[n * 2 + 1] = keypoints[i].Pt.Y - pad;
            Array.Copy(raw, i * TargetFeatures.DescriptorBytes, bytes, n * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes);
        }

        return new TargetFeatures(width, height, points, bytes);
    }
}
