using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>
/// Sub-pixel refinement of a homography by direct alignment of the target's strongest-gradient pixels against the
/// frame: Gauss-Newton on residuals normalised for gain and bias (per zone of the card), with outliers weighted down. The Jacobian comes from
/// the frame's gradients, not the template's, so pixels under a flat covering hand carry no pull. Sparse samples keep
/// a refinement near a millisecond, where a full-size ECC takes a hundred.
/// </summary>
internal sealed class DirectAligner
{
    /// <summary>The eight free entries of a homography update (the ninth is fixed by scale).</summary>
    internal const int Parameters = 8;
    private const int RoiMargin = 8;
    private const int MaxSamples = 2000;
    private const int MaxIterations = 10;
    private const double ConvergedPixels = 0.02;
    private const double MinValidShare = 0.3;
    private const double InnerCutoff = 2.5;
    private const double OuterCutoff = 5.0;
    private const double MinZoneWeight = 40;
    private const int BinsPerLevel = 4;

    /// <summary>Bins of the residual histogram whose median scales the robust weights: a quarter gray level each.</summary>
    internal const int ResidualBins = 256 * BinsPerLevel;

    private static readonly (double X, double Y)[] Unit = [(-1, -1), (1, -1), (1, 1), (-1, 1)];

    private readonly TargetModel _target;
    private readonly AlignmentTemplate[] _templates;

    // One per template level, reused by every refinement: a tracker refines on one thread, frame after frame.
    private readonly AlignmentWorkspace[] _workspaces;

    public DirectAligner(TargetModel target)
    {
        _target = target;
        _templates = target.Levels.Select(level => new AlignmentTemplate(level, MaxSamples)).ToArray();
        _workspaces = _templates.Select(template => new AlignmentWorkspace(template.Count)).ToArray();
    }

    /// <summary>The refined working-to-frame homography, or null when alignment failed or wandered off.</summary>
    public Homography? Refine(FramePyramid frame, Homography workingToFrame, bool coarseFirst)
    {
        var apparent = AppearanceCheck.ApparentWidth(workingToFrame, _target.Size);
        var current = workingToFrame;
        if (coarseFirst && frame.Count > 1)
        {
            // A detection may be a few pixels off: a coarse pass widens the basin before the fine one.
            // One level up only: further up, the frame's and the template's different aliasing bias the result by
            // more than the fine pass can take back.
            current = AlignAt(frame, current, 1, apparent) ?? current;
        }

        if (AlignAt(frame, current, 0, apparent) is not { } refined)
        {
            return null;
        }

        // A refinement that moves the card far from where features put it has locked onto something else.
        var before = workingToFrame.Corners(_target.Size.Width, _target.Size.Height);
        var after = refined.Corners(_target.Size.Width, _target.Size.Height);
        var limit = Math.Max(12.0, apparent * 0.08);
        for (var i = 0; i < 4; i++)
        {
            if (Math.Abs(before[i].X - after[i].X) > limit || Math.Abs(before[i].Y - after[i].Y) > limit)
            {
                return null;
            }
        }

        return Quadrilateral.IsPlausible(after, frame.Width, frame.Height) ? refined : null;
    }

    private Homography? AlignAt(FramePyramid frame, Homography workingToFrame, int frameLevel, double apparentFull)
    {
        var apparent = apparentFull / (1 << frameLevel);

        // The template level nearest the card's on-screen size samples the frame at about its own resolution.
        var t = 0;
        for (var i = 1; i < _target.Levels.Count; i++)
        {
            if (Math.Abs(Math.Log(_templates[i].Width / apparent)) < Math.Abs(Math.Log(_templates[t].Width / apparent)))
            {
                t = i;
            }
        }

        var template = _templates[t];
        if (template.Count < 32)
        {
            return null;
        }

        var toLevel = Homography.Scale(1.0 / (1 << frameLevel));
        var templateToWorking = Homography.Scale(1.0 / _target.LevelScale(t));
        var fromNormalised = template.FromNormalised();
        var h = toLevel * workingToFrame * templateToWorking * fromNormalised;
        var pixelsPerUnit = apparent / template.Width * template.HalfSize;

        // Only the card's neighbourhood is smoothed, as the template was: a smoother cost converges in fewer steps.
        var image = frame[frameLevel];
        var quadCorners = new[] { h.Map(-1, -1), h.Map(1, -1), h.Map(1, 1), h.Map(-1, 1) };
        var x0 = Math.Clamp((int)Math.Floor(quadCorners.Min(c => c.X)) - RoiMargin, 0, frame.LevelWidth(frameLevel));
        var y0 = Math.Clamp((int)Math.Floor(quadCorners.Min(c => c.Y)) - RoiMargin, 0, frame.LevelHeight(frameLevel));
        var x1 = Math.Clamp((int)Math.Ceiling(quadCorners.Max(c => c.X)) + RoiMargin, 0, frame.LevelWidth(frameLevel));
        var y1 = Math.Clamp((int)Math.Ceiling(quadCorners.Max(c => c.Y)) + RoiMargin, 0, frame.LevelHeight(frameLevel));
        if (x1 - x0 < 8 || y1 - y0 < 8)
        {
            return null;
        }

        using var patch = new Mat(image, new Rect(x0, y0, x1 - x0, y1 - y0));
        using var smooth = new Mat();
        Cv2.GaussianBlur(patch, smooth, new Size(5, 5), AlignmentTemplate.Smoothing);
        var inPatch = Homography.Translate(-x0, -y0) * h;
        if (Iterate(smooth, template, inPatch.Normalised(), pixelsPerUnit, _workspaces[t]) is not { } alignedInPatch)
        {
            return null;
        }

        var aligned = Homography.Translate(x0, y0) * alignedInPatch;
        var toNormalised = fromNormalised.Invert()!.Value;
        return (Homography.Scale(1 << frameLevel) * aligned * toNormalised * Homography.Scale(_target.LevelScale(t))).Normalised();
    }

    /// <summary>Gauss-Newton from <paramref name="h"/> (normalised template to patch pixels); null when it cannot go on.</summary>
    private static Homography? Iterate(Mat image, AlignmentTemplate template, Homography h, double pixelsPerUnit,
        AlignmentWorkspace workspace)
    {
        workspace.Reset();
        for (var iteration = 0; iteration < MaxIterations; iteration++)
        {
            var moments = Sample(image, template, h, workspace);
            if (workspace.Valid < template.Count * MinValidShare || moments.Weight <= 0 || !FitGainAndBias(moments, workspace))
            {
                return null;
            }

            var sigma = RobustScale(template, workspace);
            AccumulateNormalEquations(workspace, sigma);
            if (Solve(workspace.Hessian, workspace.Gradient) is not { } dp)
            {
                return null;
            }

            var (next, step) = Step(h, dp, pixelsPerUnit);
            if (!next.IsFinite)
            {
                return null;
            }

            h = next;
            if (step < ConvergedPixels)
            {
                break;
            }
        }

        return h;
    }

    /// <summary>
    /// Samples the frame and its gradient under the warp at every template point (bilinear, pixel centres at integer +
    /// 0.5), with each point's Jacobian; sums the weighted moments of the whole card and of each zone.
    /// </summary>
    private static unsafe WeightedMoments Sample(Mat image, AlignmentTemplate template, Homography h, AlignmentWorkspace workspace)
    {
        const int p = Parameters;
        const int zones = AlignmentTemplate.Zones;
        var n = template.Count;
        var width = image.Width;
        var height = image.Height;
        var stride = (int)image.Step();
        var data = (byte*)image.DataPointer;
        var (xs, ys, ts, zoneU, zoneV) = (template.X, template.Y, template.Intensity, template.ZoneU, template.ZoneV);
        var (samples, jacobian, weights, zoneSums) = (workspace.Samples, workspace.Jacobian, workspace.Weights, workspace.ZoneSums);
        var (h0, h1, h2, h3, h4, h5, h6, h7, h8) = (h.M11, h.M12, h.M13, h.M21, h.M22, h.M23, h.M31, h.M32, h.M33);

        var count = 0;
        double sw = 0, si = 0, st = 0, sii = 0, stt = 0;
        Array.Clear(zoneSums);
        for (var i = 0; i < n; i++)
        {
            double x = xs[i];
            double y = ys[i];
            var w = h6 * x + h7 * y + h8;
            var nu = h0 * x + h1 * y + h2;
            var nv = h3 * x + h4 * y + h5;
            var u = nu / w - 0.5;
            var v = nv / w - 0.5;
            if (!(u >= 1 && v >= 1 && u < width - 2 && v < height - 2))
            {
                samples[i] = float.NaN;
                continue;
            }

            var iu = (int)u;
            var iv = (int)v;
            var fu = (float)(u - iu);
            var fv = (float)(v - iv);
            var q = data + iv * stride + iu;
            float p00 = q[0], p10 = q[1], p01 = q[stride], p11 = q[stride + 1];
            var s = (p00 + (p10 - p00) * fu) * (1 - fv) + (p01 + (p11 - p01) * fu) * fv;

            // Frame gradient by central differences of the bilinear surface one pixel either side.
            float pm0 = q[-1], pm1 = q[stride - 1], p20 = q[2], p21 = q[stride + 2];
            float p0m = q[-stride], p1m = q[-stride + 1], p02 = q[2 * stride], p12 = q[2 * stride + 1];
            var right = (p10 + (p20 - p10) * fu) * (1 - fv) + (p11 + (p21 - p11) * fu) * fv;
            var left = (pm0 + (p00 - pm0) * fu) * (1 - fv) + (pm1 + (p01 - pm1) * fu) * fv;
            var below = (p01 + (p11 - p01) * fu) * (1 - fv) + (p02 + (p12 - p02) * fu) * fv;
            var above = (p0m + (p1m - p0m) * fu) * (1 - fv) + (p00 + (p10 - p00) * fu) * fv;
            var gu = (right - left) * 0.5;
            var gv = (below - above) * 0.5;

            // Chain rule through the homography: the frame gradient in template coordinates, then the
            // derivative of the warp composed with a small update (H · (I + Δ)) at this point.
            var uu = nu / w;
            var vv = nv / w;
            var gx = (gu * (h0 - uu * h6) + gv * (h3 - vv * h6)) / w;
            var gy = (gu * (h1 - uu * h7) + gv * (h4 - vv * h7)) / w;
            var o = i * p;
            var radial = gx * x + gy * y;
            jacobian[o] = (float)(gx * x);
            jacobian[o + 1] = (float)(gy * x);
            jacobian[o + 2] = (float)(gx * y);
            jacobian[o + 3] = (float)(gy * y);
            jacobian[o + 4] = (float)gx;
            jacobian[o + 5] = (float)gy;
            jacobian[o + 6] = (float)(-x * radial);
            jacobian[o + 7] = (float)(-y * radial);

            samples[i] = s;
            count++;
            double wt = weights[i];
            double t = ts[i];
            sw += wt;
            si += wt * s;
            st += wt * t;
            sii += wt * s * s;
            stt += wt * t * t;
            var z = 5 * ((int)(zoneV[i] + 0.5f) * zones + (int)(zoneU[i] + 0.5f));
            zoneSums[z] += wt;
            zoneSums[z + 1] += wt * s;
            zoneSums[z + 2] += wt * t;
            zoneSums[z + 3] += wt * s * s;
            zoneSums[z + 4] += wt * t * t;
        }

        workspace.Valid = count;
        return new WeightedMoments(sw, si, st, sii, stt);
    }

    /// <summary>
    /// Matches the frame's gain and bias to the template's with the last weights, so cover does not skew them; false
    /// when the card or the frame shows too little contrast to align on.
    /// </summary>
    private static bool FitGainAndBias(WeightedMoments card, AlignmentWorkspace workspace)
    {
        if (!card.TryMatch(out var gain, out var bias))
        {
            return false;
        }

        // The same per zone where a zone has enough to say, so that light falling off across the card (a lamp
        // to one side, the torch's hot spot) does not pull the warp; blended bilinearly between zone centres.
        var (sums, zoneGain, zoneBias) = (workspace.ZoneSums, workspace.ZoneGain, workspace.ZoneBias);
        for (var zi = 0; zi < zoneGain.Length; zi++)
        {
            var zone = new WeightedMoments(sums[5 * zi], sums[5 * zi + 1], sums[5 * zi + 2], sums[5 * zi + 3], sums[5 * zi + 4]);
            if (zone.Weight >= MinZoneWeight && zone.TryMatch(out var g, out var b))
            {
                (zoneGain[zi], zoneBias[zi]) = (g, b);
            }
            else
            {
                (zoneGain[zi], zoneBias[zi]) = (gain, bias);
            }
        }

        return true;
    }

    /// <summary>Residuals in template gray levels, and the robust noise scale from their median.</summary>
    private static double RobustScale(AlignmentTemplate template, AlignmentWorkspace workspace)
    {
        const int zones = AlignmentTemplate.Zones;
        var (samples, residuals, invGains, histogram) = (workspace.Samples, workspace.Residuals, workspace.InvGains, workspace.Histogram);
        var (ts, zoneU, zoneV) = (template.Intensity, template.ZoneU, template.ZoneV);
        var (zoneGain, zoneBias) = (workspace.ZoneGain, workspace.ZoneBias);
        Array.Clear(histogram);
        for (var i = 0; i < samples.Length; i++)
        {
            if (float.IsNaN(samples[i]))
            {
                continue;
            }

            var (g, b0) = Blend(zoneGain, zoneBias, zones, zoneU[i], zoneV[i]);
            invGains[i] = (float)(1 / g);
            var r = (float)((samples[i] - b0) / g - ts[i]);
            residuals[i] = r;
            histogram[Math.Min(ResidualBins - 1, (int)(Math.Abs(r) * BinsPerLevel))]++;
        }

        var median = 0.0;
        for (int b = 0, seen = 0; b < ResidualBins; b++)
        {
            seen += histogram[b];
            if (seen * 2 >= workspace.Valid)
            {
                median = (b + 0.5) / BinsPerLevel;
                break;
            }
        }

        return Math.Max(1.4826 * median, 1.0);
    }

    /// <summary>
    /// Weights each residual (residuals far beyond the noise are cover or clutter: their weight falls to zero between
    /// two cutoffs) and sums the weighted normal equations JᵀWJ · Δ = JᵀWr.
    /// </summary>
    private static void AccumulateNormalEquations(AlignmentWorkspace workspace, double sigma)
    {
        const int p = Parameters;
        var (samples, residuals, invGains, jacobian, weights) =
            (workspace.Samples, workspace.Residuals, workspace.InvGains, workspace.Jacobian, workspace.Weights);
        var (hessian, gradient) = (workspace.Hessian, workspace.Gradient);
        var inner = InnerCutoff * sigma;
        var outer = OuterCutoff * sigma;
        Array.Clear(hessian);
        Array.Clear(gradient);
        for (var i = 0; i < samples.Length; i++)
        {
            if (float.IsNaN(samples[i]))
            {
                continue;
            }

            var r = residuals[i];
            var abs = Math.Abs(r);
            var weight = abs <= inner ? 1f : abs >= outer ? 0f : (float)((outer - abs) / (outer - inner));
            weights[i] = weight;
            if (weight == 0f)
            {
                continue;
            }

            // The residual is in template gray levels: the frame's Jacobian scales by the same 1 / gain.
            var o = i * p;
            var ig = invGains[i];
            float j0 = jacobian[o] * ig, j1 = jacobian[o + 1] * ig, j2 = jacobian[o + 2] * ig, j3 = jacobian[o + 3] * ig;
            float j4 = jacobian[o + 4] * ig, j5 = jacobian[o + 5] * ig, j6 = jacobian[o + 6] * ig, j7 = jacobian[o + 7] * ig;
            var wr = weight * r;
            gradient[0] += j0 * wr; gradient[1] += j1 * wr; gradient[2] += j2 * wr; gradient[3] += j3 * wr;
            gradient[4] += j4 * wr; gradient[5] += j5 * wr; gradient[6] += j6 * wr; gradient[7] += j7 * wr;
            AccumulateRow(hessian, 0, weight * j0, j0, j1, j2, j3, j4, j5, j6, j7);
            AccumulateRow(hessian, 1, weight * j1, j0, j1, j2, j3, j4, j5, j6, j7);
            AccumulateRow(hessian, 2, weight * j2, j0, j1, j2, j3, j4, j5, j6, j7);
            AccumulateRow(hessian, 3, weight * j3, j0, j1, j2, j3, j4, j5, j6, j7);
            AccumulateRow(hessian, 4, weight * j4, j0, j1, j2, j3, j4, j5, j6, j7);
            AccumulateRow(hessian, 5, weight * j5, j0, j1, j2, j3, j4, j5, j6, j7);
            AccumulateRow(hessian, 6, weight * j6, j0, j1, j2, j3, j4, j5, j6, j7);
            AccumulateRow(hessian, 7, weight * j7, j0, j1, j2, j3, j4, j5, j6, j7);
        }
    }

    /// <summary>
    /// The Gauss-Newton step against the residual, composing the warp with the small update I - Δ, and the update's
    /// largest movement of a template corner in frame pixels, which decides convergence.
    /// </summary>
    private static (Homography Next, double StepPixels) Step(Homography h, double[] dp, double pixelsPerUnit)
    {
        var delta = new Homography(1 - dp[0], -dp[2], -dp[4], -dp[1], 1 - dp[3], -dp[5], -dp[6], -dp[7], 1);
        var next = (h * delta).Normalised();
        var step = 0.0;
        foreach (var (cx, cy) in Unit)
        {
            var m = delta.Map(cx, cy);
            step = Math.Max(step, Math.Max(Math.Abs(m.X - cx), Math.Abs(m.Y - cy)) * pixelsPerUnit);
        }

        return (next, step);
    }

    private static (double Gain, double Bias) Blend(double[] gains, double[] biases, int zones, float u, float v)
    {
        var u0 = Math.Min((int)u, zones - 2);
        var v0 = Math.Min((int)v, zones - 2);
        var fu = u - u0;
        var fv = v - v0;
        var i00 = v0 * zones + u0;
        var i10 = i00 + 1;
        var i01 = i00 + zones;
        var i11 = i01 + 1;
        var g = (gains[i00] * (1 - fu) + gains[i10] * fu) * (1 - fv) + (gains[i01] * (1 - fu) + gains[i11] * fu) * fv;
        var b = (biases[i00] * (1 - fu) + biases[i10] * fu) * (1 - fv) + (biases[i01] * (1 - fu) + biases[i11] * fu) * fv;
        return (g, b);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void AccumulateRow(double[] hessian, int row, float wa, float j0, float j1, float j2, float j3, float j4,
        float j5, float j6, float j7)
    {
        // The full row: Solve reads the upper triangle, and the lower half costs less than branching.
        var o = row * Parameters;
        hessian[o] += wa * j0;
        hessian[o + 1] += wa * j1;
        hessian[o + 2] += wa * j2;
        hessian[o + 3] += wa * j3;
        hessian[o + 4] += wa * j4;
        hessian[o + 5] += wa * j5;
        hessian[o + 6] += wa * j6;
        hessian[o + 7] += wa * j7;
    }

    /// <summary>Solves the symmetric system (upper triangle given) by Cholesky; null when it is not positive definite.</summary>
    private static double[]? Solve(double[] upper, double[] rhs)
    {
        const int n = Parameters;
        var l = new double[n * n];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j <= i; j++)
            {
                var sum = upper[j * n + i];
                for (var k = 0; k < j; k++)
                {
                    sum -= l[i * n + k] * l[j * n + k];
                }

                if (i == j)
                {
                    if (sum <= 1e-9)
                    {
                        return null;
                    }

                    l[i * n + i] = Math.Sqrt(sum);
                }
                else
                {
                    l[i * n + j] = sum / l[j * n + j];
                }
            }
        }

        var y = new double[n];
        for (var i = 0; i < n; i++)
        {
            var sum = rhs[i];
            for (var k = 0; k < i; k++)
            {
                sum -= l[i * n + k] * y[k];
            }

            y[i] = sum / l[i * n + i];
        }

        var x = new double[n];
        for (var i = n - 1; i >= 0; i--)
        {
            var sum = y[i];
            for (var k = i + 1; k < n; k++)
            {
                sum -= l[k * n + i] * x[k];
            }

            x[i] = sum / l[i * n + i];
        }

        return x;
    }
}
