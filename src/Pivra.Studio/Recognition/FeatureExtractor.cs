using OpenCvSharp;

namespace Pivra.Studio.Recognition;

/// <summary>ORB features of target and query images at fixed working sizes.</summary>
public static class FeatureExtractor
{
    /// <summary>Bumped whenever the parameters below change, so stored features are recomputed.</summary>
    public const int Version = 2;

    /// <summary>Long side of a target's working image; ORB's pyramid covers cards seen smaller than this.</summary>
    public const int TargetLongSide = 320;

    public const int TargetFeatureCount = 600;

    /// <summary>Query images larger than this are scaled down first.</summary>
    public const int QueryLongSide = 800;

    public const int QueryFeatureCount = 1500;

    public static TargetFeatures ExtractTarget(Mat gray)
    {
        using var working = ScaleToLongSide(gray, TargetLongSide, allowUpscale: true);
        var (points, descriptors) = Extract(working, TargetFeatureCount);
        return new TargetFeatures(working.Width, working.Height, points, descriptors);
    }

    /// <summary>Features of a query image in the pixels of its working size, with that size.</summary>
    public static (TargetFeatures Features, double Scale) ExtractQuery(Mat gray)
    {
        using var working = ScaleToLongSide(gray, QueryLongSide, allowUpscale: false);
        // Dim camera frames lose corners under FAST's fixed threshold; stretching the range brings them back.
        Cv2.Normalize(working, working, 0, 255, NormTypes.MinMax);
        var (points, descriptors) = Extract(working, QueryFeatureCount);
        return (new TargetFeatures(working.Width, working.Height, points, descriptors), (double)working.Width / gray.Width);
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
    /// ORB finds corners only this far inside the border, and its pyramid fails on sides that round to
    /// nothing; narrower images simply have no features.
    /// </summary>
    public const int MinFeatureSide = 2 * OrbEdgeThreshold + 1;

    private const int OrbEdgeThreshold = 31;

    private static (float[] Points, byte[] Descriptors) Extract(Mat working, int count)
    {
        if (Math.Min(working.Width, working.Height) < MinFeatureSide)
        {
            return ([], []);
        }

        using var orb = ORB.Create(count, edgeThreshold: OrbEdgeThreshold, patchSize: OrbEdgeThreshold);
        using var descriptors = new Mat();
        orb.DetectAndCompute(working, null, out var keypoints, descriptors);
        if (keypoints.Length == 0 || descriptors.Empty())
        {
            return ([], []);
        }

        var raw = new byte[keypoints.Length * TargetFeatures.DescriptorBytes];
        using (var continuous = descriptors.IsContinuous() ? descriptors : descriptors.Clone())
        {
            System.Runtime.InteropServices.Marshal.Copy(continuous.Data, raw, 0, raw.Length);
        }

        // Strongest first, so a prefix is the best subset (the index lookup uses one).
        var order = Enumerable.Range(0, keypoints.Length).OrderByDescending(i => keypoints[i].Response).ToArray();
        var points = new float[keypoints.Length * 2];
        var bytes = new byte[raw.Length];
        for (var n = 0; n < order.Length; n++)
        {
            var i = order[n];
            points[n * 2] = keypoints[i].Pt.X;
            points[n * 2 + 1] = keypoints[i].Pt.Y;
            Array.Copy(raw, i * TargetFeatures.DescriptorBytes, bytes, n * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes);
        }

        return (points, bytes);
    }
}
