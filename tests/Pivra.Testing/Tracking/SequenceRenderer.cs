/*
 * Draws synthetic camera frames together with their ground truth. The constructor copies the card
 * and background and builds ever smaller versions of the card; Render then works on a fresh copy
 * of the background. Project turns a placement into a homography and pose, DrawCard warps and
 * blends the card with that homography, and Finish applies the imaging conditions to the whole
 * picture. The same homography yields the reported corners and visible share, so image and truth
 * agree. Rendering leaves the shared images unchanged, and they live until Dispose.
 */
using System.Numerics;
using OpenCvSharp;
using Pivra.Ar.Tracking;

namespace Pivra.Testing.Tracking;

/// <summary>
/// Renders camera frames of a card lying on a desk from <see cref="FramePlan"/>s: the card is projected
/// through a pinhole camera (so perspective and pose are physically consistent), blended onto the clutter with
/// anti-aliased edges, then covered, blurred, darkened and noised as asked. Deterministic for a given seed.
/// </summary>
public sealed class SequenceRenderer : IDisposable
{
    /// <summary>
    /// Level 0 is the full-size card and each further level is half the one before; DrawCard picks
    /// one by on-screen size.
    /// </summary>
    private readonly List<Mat> _cardLevels = [];
    private readonly Mat _background;
    private readonly ulong _seed;

    public SequenceRenderer(Mat card, Mat background, CameraIntrinsics intrinsics, double cardWidthMetres = 0.15, int seed = 1)
    {
        // Frames are copies of the background, while Project and VisibleShare use the size in the
        // intrinsics, so the two must match for the ground truth to fit the picture.
        if (background.Width != intrinsics.Width || background.Height != intrinsics.Height)
        {
            throw new ArgumentException("the background must have the camera's frame size", nameof(background));
        }

        Intrinsics = intrinsics;
        CardWidthMetres = cardWidthMetres;
        CardSize = card.Size();
        _background = background.Clone();
        _seed = (ulong)seed;
        _cardLevels.Add(card.Clone());
        var (w, h) = (card.Width, card.Height);
        // Stops once a side falls below 32. A 600 x 400 card gets levels of 300 x 200, 150 x 100,
        // 75 x 50 and 37 x 25; halves round down, so a level's scale is not an exact power of two.
        while (w >= 32 && h >= 32)
        {
            var next = new Mat();
            Cv2.Resize(_cardLevels[^1], next, new Size(w / 2, h / 2), 0, 0, InterpolationFlags.Area);
            _cardLevels.Add(next);
            (w, h) = (w / 2, h / 2);
        }
    }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>
    /// Affects the pose but not the picture: Project makes depth proportional to it, so the card's
    /// size on screen stays the same.
    /// </summary>
    public double CardWidthMetres { get; }

    public Size CardSize { get; }

    /// <summary>
    /// The index only seeds the noise, so the same plan and index give the same frame in whatever
    /// order frames are rendered. The returned frame holds its own image, which the caller
    /// disposes.
    /// </summary>
    public SyntheticFrame Render(FramePlan plan, int index)
    {
        var frame = _background.Clone();
        if (plan.Placement is not { } placement)
        {
            Finish(frame, plan.Conditions, index);
            return new SyntheticFrame(frame, null, null, null, 0);
        }

        var (h, pose) = Project(placement);
        DrawCard(frame, h);
        if (plan.Conditions.Cover > 0)
        {
            // The hand covers the card from this column rightwards: with cover 0.25 a card 600
            // wide is hidden from x = 450. It overhangs the other three sides, and being mapped
            // through h it tilts with the card.
            var cut = CardSize.Width * (1 - plan.Conditions.Cover);
            var hand = new[]
            {
                h.Map(cut, -0.15 * CardSize.Height), h.Map(CardSize.Width * 1.3, -0.15 * CardSize.Height),
                h.Map(CardSize.Width * 1.3, 1.15 * CardSize.Height), h.Map(cut, 1.15 * CardSize.Height),
            }.Select(p => new Point((int)Math.Round(p.X - 0.5), (int)Math.Round(p.Y - 0.5))).ToArray();
            Cv2.FillConvexPoly(frame, hand, new Scalar(120, 150, 205), LineTypes.AntiAlias);
        }

        // Runs after card and hand are drawn, so blur, light and noise affect them and the desk
        // alike.
        Finish(frame, plan.Conditions, index);
        // The corners of the whole card, whether or not they are covered or outside the frame.
        var corners = h.Corners(CardSize.Width, CardSize.Height);
        return new SyntheticFrame(frame, h, corners, pose, VisibleShare(h, plan.Conditions.Cover));
    }

    /// <summary>The card's homography (card pixels to frame pixels) and pose for a placement.</summary>
    public (Homography Homography, Matrix4x4 CameraFromTarget) Project(CardPlacement placement)
    {
        var k = Intrinsics;
        var metresPerPixel = CardWidthMetres / CardSize.Width;
        // The distance at which a card facing the camera spans the wanted width. With Fx 600, a
        // frame 640 wide, a 0.15 m card and fraction 0.5 it is 600 · 0.15 / 320 = 0.28 m. The
        // fraction must be above zero.
        var depth = k.Fx * CardWidthMetres / (placement.WidthFraction * k.Width);
        var u = placement.CentreX * k.Width;
        var v = placement.CentreY * k.Height;
        // Back-projects the wanted centre at that depth, so the card's centre lands on (u, v)
        // whatever the rotation.
        var t = new Vector3((float)((u - k.Cx) / k.Fx * depth), (float)((v - k.Cy) / k.Fy * depth), (float)depth);
        // With row vectors the leftmost factor acts first: the card is tilted, then rolled about
        // the viewing axis, which keeps the roll in the image plane.
        var rotation = Matrix4x4.CreateRotationY((float)(placement.TiltYDegrees * Math.PI / 180))
                       * Matrix4x4.CreateRotationX((float)(placement.TiltXDegrees * Math.PI / 180))
                       * Matrix4x4.CreateRotationZ((float)(placement.RollDegrees * Math.PI / 180));
        var pose = rotation * Matrix4x4.CreateTranslation(t);

        // Row vectors: a card point p maps to p · pose, so the rotation's rows are the card axes in camera space.
        var kMat = new Homography(k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1);
        // The card is flat at z = 0, so the third row of the rotation drops out; the first two
        // rows and the translation become columns here.
        var rt = new Homography(pose.M11, pose.M21, pose.M41, pose.M12, pose.M22, pose.M42, pose.M13, pose.M23, pose.M43);
        // Puts the origin at the card's centre, the point it turns about. One scale serves both
        // axes, so card pixels are taken as square.
        var toMetres = new Homography(
            metresPerPixel, 0, -CardSize.Width / 2.0 * metresPerPixel, 0, metresPerPixel, -CardSize.Height / 2.0 * metresPerPixel, 0, 0, 1);
        return ((kMat * rt * toMetres).Normalised(), pose);
    }

    public void Dispose()
    {
        foreach (var level in _cardLevels)
        {
            level.Dispose();
        }

        _background.Dispose();
    }

    private void DrawCard(Mat frame, Homography h)
    {
        // Sample from the card level nearest the on-screen size, so a small card is not aliased.
        var corners = h.Corners(CardSize.Width, CardSize.Height);
        // The longer of two opposite edges, so a card in perspective is sampled finely enough for
        // its nearer side.
        var apparent = Math.Max(Dist(corners[0], corners[1]), Dist(corners[3], corners[2]));
        var level = 0;
        // Takes the smallest level still about as wide as the card on screen: a 600 pixel card
        // shown 140 wide passes 280 and 560 but not 1120, so level 2 (150 wide) is used.
        while (level + 1 < _cardLevels.Count && apparent * (1 << (level + 1)) <= CardSize.Width)
        {
            level++;
        }

        var source = _cardLevels[level];

        // Only the card's bounding box is warped and blended.
        var x0 = Math.Clamp((int)Math.Floor(corners.Min(c => c.X)) - 2, 0, frame.Width);
        var y0 = Math.Clamp((int)Math.Floor(corners.Min(c => c.Y)) - 2, 0, frame.Height);
        var x1 = Math.Clamp((int)Math.Ceiling(corners.Max(c => c.X)) + 2, 0, frame.Width);
        var y1 = Math.Clamp((int)Math.Ceiling(corners.Max(c => c.Y)) + 2, 0, frame.Height);
        // A card wholly outside the frame has both bounds clamped to the same edge, which leaves
        // nothing to draw.
        if (x1 - x0 < 1 || y1 - y0 < 1)
        {
            return;
        }

        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
        var toRoi = Homography.Translate(-x0, -y0);
        // Uses the real sizes, because rounding makes a level 37 wide from 600 a factor of 16.2,
        // not 16.
        var levelToCard = Homography.Scale((double)CardSize.Width / source.Width, (double)CardSize.Height / source.Height);
        using var map = (toRoi * h * levelToCard).ToCentred().ToMat();
        using var warped = new Mat();
        using var alpha = new Mat();
        // Repeating the border keeps the card's own colour under its fading edge; a constant
        // border would mix in a dark rim.
        Cv2.WarpPerspective(source, warped, map, roi.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        using (var ones = new Mat(source.Size(), MatType.CV_32FC1, Scalar.All(1)))
        {
            // Edge pixels of the card fade out over a pixel, as a real edge covers part of a sensor pixel.
            using var padded = new Mat();
            // The ring of zeros gives linear sampling something to fall to, from 1 inside the card
            // to 0 outside.
            Cv2.CopyMakeBorder(ones, padded, 1, 1, 1, 1, BorderTypes.Constant, Scalar.All(0));
            // The extra shift by -1 undoes the padding, so the mask lies exactly over the warped
            // card.
            using var shifted = (toRoi * h * levelToCard * Homography.Translate(-1, -1)).ToCentred().ToMat();
            Cv2.WarpPerspective(padded, alpha, shifted, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        }

        // A view into the frame's pixels, not a copy: the final ConvertTo writes the blend
        // straight into the frame.
        using var region = new Mat(frame, roi);
        using var alpha3 = new Mat();
        Cv2.Merge([alpha, alpha, alpha], alpha3);
        using var frameF = new Mat();
        using var cardF = new Mat();
        region.ConvertTo(frameF, MatType.CV_32FC3);
        warped.ConvertTo(cardF, MatType.CV_32FC3);
        using var inverse = new Mat();
        Cv2.Subtract(Scalar.All(1), alpha3, inverse);
        // Card times alpha plus desk times 1 - alpha, in floats: at alpha 0.25 a card value of 200
        // over a desk of 100 gives 125.
        Cv2.Multiply(cardF, alpha3, cardF);
        Cv2.Multiply(frameF, inverse, frameF);
        Cv2.Add(frameF, cardF, frameF);
        frameF.ConvertTo(region, MatType.CV_8UC3);
    }

    /// <summary>
    /// Changes the frame in place, in the order of a camera: blur first, then light, then noise.
    /// Noise added earlier would be smoothed by the blur and dimmed by the gain.
    /// </summary>
    private void Finish(Mat frame, FrameConditions c, int index)
    {
        if (c.Defocus > 0.3)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), c.Defocus);
        }

        if (c.BlurLength >= 1.5)
        {
            // Rounds up to an odd size so that the kernel has a middle pixel: 4.2 gives 5, and 5.2
            // gives 6, then 7.
            var size = (int)Math.Ceiling(c.BlurLength) | 1;
            using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
            var angle = c.BlurAngleDegrees * Math.PI / 180;
            var half = c.BlurLength / 2;
            var centre = new Point2d(size / 2.0 - 0.5, size / 2.0 - 0.5);
            Cv2.Line(kernel,
                new Point((int)Math.Round(centre.X - Math.Cos(angle) * half), (int)Math.Round(centre.Y - Math.Sin(angle) * half)),
                new Point((int)Math.Round(centre.X + Math.Cos(angle) * half), (int)Math.Round(centre.Y + Math.Sin(angle) * half)),
                Scalar.All(1), 1, LineTypes.AntiAlias);
            var sum = Cv2.Sum(kernel).Val0;
            if (sum > 0)
            {
                // Weights that add up to 1 keep the blur from changing the brightness.
                kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
                Cv2.Filter2D(frame, frame, -1, kernel);
            }
        }

        using var f = new Mat();
        // Stays in floats until the end, so values are rounded and clipped to 0..255 only once,
        // after gain, shading and noise.
        frame.ConvertTo(f, MatType.CV_32FC3, c.Gain);
        if (c.Shading > 0)
        {
            var width = frame.Width;
            // Rises linearly from 1 - Shading at the left edge to 1 at the right: with 0.35, from
            // 0.65 to 1.
            var values = Enumerable.Range(0, width).Select(x => (float)(1 - c.Shading * (1 - (double)x / (width - 1)))).ToArray();
            using var ramp = new Mat(1, width, MatType.CV_32FC1);
            ramp.SetArray(values);
            using var light = new Mat();
            using var light3 = new Mat();
            Cv2.Repeat(ramp, frame.Height, 1, light);
            Cv2.Merge([light, light, light], light3);
            Cv2.Multiply(f, light3, f);
        }

        if (c.Noise > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_32FC3);
            // A generator of its own for each frame, so noise does not depend on the frames drawn
            // before. The large factor keeps neighbouring seeds from sharing values for any index
            // below a million.
            new RNG(_seed * 1_000_003 + (ulong)index).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(c.Noise));
            Cv2.Add(f, noise, f);
        }

        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>
    /// Samples the centres of a 24 x 24 grid on the card, so the share moves in steps of 1/576. It
    /// measures the card's own area, not its area on screen.
    /// </summary>
    private double VisibleShare(Homography h, double cover)
    {
        const int n = 24;
        var visible = 0;
        for (var gy = 0; gy < n; gy++)
        {
            for (var gx = 0; gx < n; gx++)
            {
                var x = (gx + 0.5) / n * CardSize.Width;
                var y = (gy + 0.5) / n * CardSize.Height;
                // The same cut as the hand in Render: with cover 0.5 the right 12 of 24 columns
                // are skipped, leaving at most 0.5.
                if (x > CardSize.Width * (1 - cover))
                {
                    continue;
                }

                var p = h.Map(x, y);
                if (p.X >= 0 && p.Y >= 0 && p.X < Intrinsics.Width && p.Y < Intrinsics.Height)
                {
                    visible++;
                }
            }
        }

        return (double)visible / (n * n);
    }

    private static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
