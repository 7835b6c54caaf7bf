using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>
/// Decides whether a homography really shows the target: the frame is warped back onto a small copy of the target
/// and compared cell by cell with normalised cross-correlation. Features alone let empty or cluttered views keep
/// ghost poses; a grid of correlating cells does not happen by chance, and tolerates partial cover. Each cell is also
/// compared with blurred copies of the target, so that a card smeared by motion still counts as seen. Cells that show
/// texture of their own yet do not correlate count against the pose: that tells a different card printed from the
/// same design apart from this one partly covered.
/// </summary>
internal sealed class AppearanceCheck
{
    private const int Grid = 12;
    private const double MinCellStdDev = 7.0;
    private const double ContradictCorrelation = 0.45;
    private const double ContradictTexture = 0.5;

    // Smear (check-template pixels) beyond which a card is too blurred to verify at all.
    private const double MaxSmear = 32;

    // Blur of the sharp copy, then of the copies that stand in for a moving camera (pixels of the check's size).
    private static readonly double[] Blurs = [0.8, 2.0, 3.5];

    private readonly TargetModel _target;
    private readonly int _level;
    private readonly Mat _template;
    private readonly byte[][] _variants;
    private readonly (int X, int Y, int W, int H)[] _cells;
    private readonly bool[] _textured;
    private readonly double[] _cellStd;
    private readonly int _texturedCount;

    public AppearanceCheck(TargetModel target)
    {
        _target = target;
        _level = 0;
        for (var i = 0; i < target.Levels.Count; i++)
        {
            if (target.Levels[i].Width >= 96)
            {
                _level = i;
            }
        }

        _template = target.Levels[_level];
        _variants = Blurs.Select(sigma =>
        {
            using var blurred = new Mat();
            Cv2.GaussianBlur(_template, blurred, new Size(0, 0), sigma);
            blurred.GetArray(out byte[] pixels);
            return pixels;
        }).ToArray();
        var w = _template.Width;
        var h = _template.Height;

        // The outermost band is left out: there the card's own silhouette against the desk would correlate with
        // any border print, and a blank card of the right shape would pass.
        var band = Math.Max(2, w / 40);
        var gridY = Math.Max(2, (int)Math.Round(Grid * (double)h / w));
        _cells = new (int, int, int, int)[Grid * gridY];
        _textured = new bool[_cells.Length];
        _cellStd = new double[_cells.Length];
        for (var gy = 0; gy < gridY; gy++)
        {
            for (var gx = 0; gx < Grid; gx++)
            {
                var x0 = Math.Max(band, gx * w / Grid);
                var x1 = Math.Min(w - band, (gx + 1) * w / Grid);
                var y0 = Math.Max(band, gy * h / gridY);
                var y1 = Math.Min(h - band, (gy + 1) * h / gridY);
                var index = gy * Grid + gx;
                _cells[index] = (x0, y0, x1 - x0, y1 - y0);
                _cellStd[index] = StdDev(_variants[0], w, _cells[index]);
                _textured[index] = _cellStd[index] >= MinCellStdDev;
            }
        }

        _texturedCount = _textured.Count(t => t);
    }

    /// <summary>
    /// Compares the frame under <paramref name="workingToFrame"/> with the target, cell by cell, and with the
    /// <paramref name="smears"/> of it (<see cref="Smears"/>) when the card is known to move.
    /// </summary>
    public AppearanceScore Score(FramePyramid frame, Homography workingToFrame, double cellCorrelation, IReadOnlyList<byte[]>? smears = null)
    {
        if (_texturedCount == 0)
        {
            return AppearanceScore.None;
        }

        var w = _template.Width;
        var h = _template.Height;
        var apparent = ApparentWidth(workingToFrame, _target.Size);
        var level = 0;
        while (level + 1 < frame.Count && apparent / (1 << (level + 1)) >= w)
        {
            level++;
        }

        var toLevel = Homography.Scale(1.0 / (1 << level));
        var templateToWorking = Homography.Scale(1.0 / _target.LevelScale(_level));
        var map = (toLevel * workingToFrame * templateToWorking).ToCentred();
        using var mapMat = map.ToMat();
        using var warped = new Mat();
        using var mask = new Mat();
        var src = frame[level];
        Cv2.WarpPerspective(src, warped, mapMat, new Size(w, h), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap,
            BorderTypes.Constant, Scalar.All(0));
        using (var ones = new Mat(src.Size(), MatType.CV_8UC1, Scalar.All(255)))
        {
            Cv2.WarpPerspective(ones, mask, mapMat, new Size(w, h), InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap,
                BorderTypes.Constant, Scalar.All(0));
        }

        Cv2.GaussianBlur(warped, warped, new Size(3, 3), 0.8);
        warped.GetArray(out byte[] pixels);
        mask.GetArray(out byte[] valid);

        IReadOnlyList<byte[]> variants = smears is { Count: > 0 } ? [.. _variants, .. smears] : _variants;

        var matched = 0;
        var ratios = new List<double>();
        var unmatched = new List<(double FrameStd, double TemplateStd)>();
        for (var i = 0; i < _cells.Length; i++)
        {
            if (!_textured[i])
            {
                continue;
            }

            var best = -1.0;
            var frameStd = 0.0;
            foreach (var variant in variants)
            {
                var (r, std) = Correlation(variant, pixels, valid, w, _cells[i]);
                best = Math.Max(best, r);
                frameStd = std;
            }

            if (frameStd <= 0)
            {
                continue;
            }

            if (best >= cellCorrelation)
            {
                matched++;
                ratios.Add(frameStd / _cellStd[i]);
            }
            else if (best < ContradictCorrelation)
            {
                unmatched.Add((frameStd, _cellStd[i]));
            }
        }

        // A cell that fails to correlate contradicts the pose only if it shows as much texture as the target has
        // there (at the frame's contrast): a covering hand or a shadow shows little.
        var contrast = ratios.Count == 0 ? 1.0 : Median(ratios);
        var contradicted = unmatched.Count(u => u.FrameStd >= ContradictTexture * contrast * u.TemplateStd);
        return new AppearanceScore((double)matched / _texturedCount, matched, contradicted);
    }

    /// <summary>
    /// The sharp template smeared along a movement of the card (frame pixels, at the pose <paramref name="workingToFrame"/>)
    /// over half and over all of its length, as the exposure of a moving camera smears the card.
    /// </summary>
    public IReadOnlyList<byte[]> Smears(Point2d motion, Homography workingToFrame)
    {
        if (workingToFrame.Invert() is not { } frameToWorking)
        {
            return [];
        }

        // The motion in the check template's own pixels, measured at the card's centre.
        var centre = workingToFrame.Map(_target.Size.Width / 2.0, _target.Size.Height / 2.0);
        var moved = frameToWorking.Map(centre.X + motion.X, centre.Y + motion.Y);
        var toTemplate = _target.LevelScale(_level);
        var dx = (moved.X - _target.Size.Width / 2.0) * toTemplate;
        var dy = (moved.Y - _target.Size.Height / 2.0) * toTemplate;
        var length = Math.Sqrt(dx * dx + dy * dy);
        if (!(length >= 2))
        {
            return [];
        }

        length = Math.Min(length, MaxSmear);
        var smears = new List<byte[]>();
        foreach (var share in new[] { 0.5, 1.0 })
        {
            var half = length * share / 2;
            if (half < 1)
            {
                continue;
            }

            var size = (int)Math.Ceiling(half) * 2 + 1;
            using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
            var c = size / 2;
            var ux = dx / Math.Sqrt(dx * dx + dy * dy);
            var uy = dy / Math.Sqrt(dx * dx + dy * dy);
            Cv2.Line(kernel, new Point((int)Math.Round(c - ux * half), (int)Math.Round(c - uy * half)),
                new Point((int)Math.Round(c + ux * half), (int)Math.Round(c + uy * half)), Scalar.All(1), 1, LineTypes.AntiAlias);
            var sum = Cv2.Sum(kernel).Val0;
            if (sum <= 0)
            {
                continue;
            }

            kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
            using var smeared = new Mat();
            Cv2.Filter2D(_template, smeared, -1, kernel, borderType: BorderTypes.Replicate);
            smeared.GetArray(out byte[] pixels);
            smears.Add(pixels);
        }

        return smears;
    }

    internal static double ApparentWidth(Homography workingToFrame, Size target)
    {
        var c = workingToFrame.Corners(target.Width, target.Height);
        static double Len(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        return Math.Max((Len(c[0], c[1]) + Len(c[3], c[2])) / 2, (Len(c[0], c[3]) + Len(c[1], c[2])) / 2 * target.Width / target.Height);
    }

    private static double StdDev(byte[] p, int stride, (int X, int Y, int W, int H) c)
    {
        double s = 0, s2 = 0;
        for (var y = c.Y; y < c.Y + c.H; y++)
        {
            for (var x = c.X; x < c.X + c.W; x++)
            {
                double v = p[y * stride + x];
                s += v;
                s2 += v * v;
            }
        }

        var n = c.W * c.H;
        var mean = s / n;
        return Math.Sqrt(Math.Max(0, s2 / n - mean * mean));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Normalised cross-correlation of one cell and the frame's standard deviation there; (-1, 0) when the cell is mostly outside the frame.</summary>
    private static (double Correlation, double FrameStd) Correlation(byte[] template, byte[] frame, byte[] valid, int stride, (int X, int Y, int W, int H) c)
    {
        double st = 0, sf = 0, stt = 0, sff = 0, stf = 0;
        var n = 0;
        for (var y = c.Y; y < c.Y + c.H; y++)
        {
            for (var x = c.X; x < c.X + c.W; x++)
            {
                var i = y * stride + x;
                if (valid[i] == 0)
                {
                    continue;
                }

                double t = template[i];
                double f = frame[i];
                st += t;
                sf += f;
                stt += t * t;
                sff += f * f;
                stf += t * f;
                n++;
            }
        }

        // A cell mostly outside the frame says nothing either way.
        if (n < c.W * c.H * 0.8)
        {
            return (-1, 0);
        }

        var cov = stf - st * sf / n;
        var vt = stt - st * st / n;
        var vf = sff - sf * sf / n;
        var frameStd = Math.Sqrt(Math.Max(vf, 0) / n);
        if (vt <= 0 || vf <= 1e-6 * n)
        {
            return (-1, Math.Max(frameStd, 1e-9));
        }

        return (cov / Math.Sqrt(vt * vf), frameStd);
    }
}
