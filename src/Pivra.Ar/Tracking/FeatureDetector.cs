using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>Finds the target in a whole frame from ORB features: ratio-tested LSH matches, then a MAGSAC homography.</summary>
internal sealed class FeatureDetector : IDisposable
{
    // Matches closer than this (working pixels) are the same target point seen at another scale, not a rival.
    private const float SameSpot = 8f;

    private readonly TargetModel _target;
    private readonly TrackerOptions _options;
    private readonly ORB _orb;
    private readonly FlannBasedMatcher _matcher;

    public FeatureDetector(TargetModel target, TrackerOptions options)
    {
        _target = target;
        _options = options;
        _orb = OrbOptions.ForFrame(options.FrameFeatures).Create();
        // One card's descriptors are few, so short keys in many tables find neighbours in about a millisecond,
        // where brute force over every scale's descriptors costs fifteen.
        _matcher = new FlannBasedMatcher(
            new OpenCvSharp.Flann.LshIndexParams(tableNumber: 12, keySize: 16, multiProbeLevel: 0),
            new OpenCvSharp.Flann.SearchParams(checks: 32));
        if (!target.Descriptors.Empty())
        {
            _matcher.Add([target.Descriptors]);
            _matcher.Train();
        }
    }

    /// <summary>The working-to-frame homography and its inlier count, or null.</summary>
    public (Homography Homography, int Inliers)? Detect(Mat gray)
    {
        if (_target.Keypoints.Length < _options.MinInliers)
        {
            return null;
        }

        using var descriptors = new Mat();
        _orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        if (keypoints.Length < _options.MinInliers)
        {
            return null;
        }

        var knn = _matcher.KnnMatch(descriptors, 3);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        foreach (var candidates in knn)
        {
            if (candidates.Length == 0)
            {
                continue;
            }

            var best = candidates[0];
            var bestPt = _target.Keypoints[best.TrainIdx];
            DMatch? rival = null;
            for (var i = 1; i < candidates.Length; i++)
            {
                var p = _target.Keypoints[candidates[i].TrainIdx];
                if (Math.Abs(p.X - bestPt.X) > SameSpot || Math.Abs(p.Y - bestPt.Y) > SameSpot)
                {
                    rival = candidates[i];
                    break;
                }
            }

            var accept = rival is { } r ? best.Distance < _options.MatchRatio * r.Distance : best.Distance < 40;
            if (!accept)
            {
                continue;
            }

            var kp = keypoints[best.QueryIdx].Pt;
            src.Add(bestPt);
            dst.Add(new Point2f(kp.X + 0.5f, kp.Y + 0.5f));
        }

        if (src.Count < _options.MinInliers)
        {
            return null;
        }

        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.USAC_MAGSAC,
            ransacReprojThreshold: _options.InlierThreshold, mask: mask, maxIters: 2000, confidence: 0.999);
        if (h.Empty())
        {
            return null;
        }

        var inliers = Cv2.CountNonZero(mask);
        var values = Homography.FromMat(h);
        if (inliers < _options.MinInliers || !values.IsFinite)
        {
            return null;
        }

        return (values.Normalised(), inliers);
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher.Dispose();
    }
}
