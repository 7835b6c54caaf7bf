using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>
/// Sub-pixel refinement of a homography by direct alignment (ECC, homography motion) of the target image against
/// the frame, on the pyramid level where the card has roughly the template's size and only inside the card's
/// neighbourhood, so one refinement costs a few milliseconds instead of a full-size alignment's hundred.
/// </summary>
internal sealed class DirectAligner
{
    private const int TemplatePixelBudget = 24_000;
    private const int RoiMargin = 10;

    private readonly TargetModel _target;

    public DirectAligner(TargetModel target) => _target = target;

    /// <summary>The refined working-to-frame homography, or null when alignment failed or wandered off.</summary>
    public double[]? Refine(FramePyramid frame, double[] workingToFrame, bool coarseFirst, int iterations = 25)
    {
        var apparent = AppearanceCheck.ApparentWidth(workingToFrame, _target.Size);
        var aspect = (double)_target.Size.Height / _target.Size.Width;
        var level = 0;
        while (level + 1 < frame.Count && Sq(apparent / (1 << level)) * aspect > TemplatePixelBudget)
        {
            level++;
        }

        var current = workingToFrame;
        if (coarseFirst && level + 1 < frame.Count)
        {
            current = AlignAt(frame, current, level + 1, iterations) ?? current;
        }

        var refined = AlignAt(frame, current, level, iterations);
        if (refined is null)
        {
            return null;
        }

        // A refinement that moves the card far from where features put it has locked onto something else.
        var before = Homography.Corners(workingToFrame, _target.Size.Width, _target.Size.Height);
        var after = Homography.Corners(refined, _target.Size.Width, _target.Size.Height);
        var limit = Math.Max(12.0, apparent * 0.08);
        for (var i = 0; i < 4; i++)
        {
            if (Math.Abs(before[i].X - after[i].X) > limit || Math.Abs(before[i].Y - after[i].Y) > limit)
            {
                return null;
            }
        }

        return Homography.IsPlausible(after, frame.Width, frame.Height) ? refined : null;
    }

    private double[]? AlignAt(FramePyramid frame, double[] workingToFrame, int level, int iterations)
    {
        var image = frame[level];
        var levelScale = 1.0 / (1 << level);
        var apparent = AppearanceCheck.ApparentWidth(workingToFrame, _target.Size) * levelScale;

        // The template level closest in size to the card's appearance keeps both sides similarly sharp.
        var t = 0;
        for (var i = 1; i < _target.Levels.Count; i++)
        {
            if (Math.Abs(Math.Log(_target.Levels[i].Width / apparent)) < Math.Abs(Math.Log(_target.Levels[t].Width / apparent)))
            {
                t = i;
            }
        }

        var template = _target.Levels[t];
        var templateToWorking = Homography.Scale(1.0 / _target.LevelScale(t));
        var toLevel = Homography.Multiply(Homography.Scale(levelScale), workingToFrame, templateToWorking);

        var quad = Homography.Corners(toLevel, template.Width, template.Height);
        var x0 = (int)Math.Floor(quad.Min(p => p.X)) - RoiMargin;
        var y0 = (int)Math.Floor(quad.Min(p => p.Y)) - RoiMargin;
        var x1 = (int)Math.Ceiling(quad.Max(p => p.X)) + RoiMargin;
        var y1 = (int)Math.Ceiling(quad.Max(p => p.Y)) + RoiMargin;
        x0 = Math.Clamp(x0, 0, image.Width);
        y0 = Math.Clamp(y0, 0, image.Height);
        x1 = Math.Clamp(x1, 0, image.Width);
        y1 = Math.Clamp(y1, 0, image.Height);
        if (x1 - x0 < 16 || y1 - y0 < 16)
        {
            return null;
        }

        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
        var inRoi = Homography.Multiply(Homography.Translate(-x0, -y0), Homography.ToCentred(toLevel));
        using var warp = Homography.ToMatF(Homography.Normalise(inRoi));
        using var patch = new Mat(image, roi);
        try
        {
            Cv2.FindTransformECC(template, patch, warp, MotionTypes.Homography,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, iterations, 1e-4), null, 3);
        }
        catch (OpenCVException)
        {
            // ECC refuses when the correlation cannot improve (card gone, flat image): keep the caller's estimate.
            return null;
        }

        var found = Homography.FromMat(warp);
        if (!Homography.IsFinite(found))
        {
            return null;
        }

        var back = Homography.Multiply(
            Homography.Scale(1 << level),
            Homography.FromCentred(Homography.Multiply(Homography.Translate(x0, y0), found)),
            Homography.Scale(_target.LevelScale(t)));
        return Homography.Normalise(back);
    }

    private static double Sq(double v) => v * v;
}
