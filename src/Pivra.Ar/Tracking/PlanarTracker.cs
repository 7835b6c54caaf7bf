using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>
/// Tracks one printed card through camera frames from their pixels. While lost, every frame is searched with ORB
/// features and a MAGSAC homography; once found, the card is followed by pyramidal optical flow from the previous
/// frame, refined by direct alignment against the target image, and every pose is verified against the target's
/// appearance before it is reported. Tracking that weakens falls back to a fresh detection.
/// </summary>
/// <remarks>
/// Not thread-safe: feed one tracker from one thread, frames in order. Trackers share no state, so several may run at
/// once. OpenCV's own thread pool is process-wide: a tracking thread does best with <c>Cv2.SetNumThreads(1)</c>.
/// </remarks>
public sealed class PlanarTracker : IDisposable
{
    private const int FlowLevel = 1;
    private const double FlowBackError = 1.0;
    private const double Hysteresis = 0.05;

    private readonly TrackerOptions _options;
    private readonly TargetModel _target;
    private readonly FeatureDetector _detector;
    private readonly DirectAligner _aligner;
    private readonly AppearanceCheck _check;
    private readonly Homography _originalToWorking;

    private bool _tracking;
    private TrackState _lastState;
    private Homography? _last;
    private Mat? _previousFlowImage;
    private Point2f[] _flowTarget = [];
    private Point2f[] _flowPoints = [];
    private int _framesSinceDetection;
    private bool _disposed;

    public PlanarTracker(Mat targetImage, TrackerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(targetImage);
        _options = options ?? TrackerOptions.Default;
        _target = new TargetModel(targetImage, _options);
        _detector = new FeatureDetector(_target, _options);
        _aligner = new DirectAligner(_target);
        _check = new AppearanceCheck(_target);
        _originalToWorking = Homography.Scale(_target.Scale, _target.ScaleY);
    }

    /// <summary>The target image's size in pixels, as given.</summary>
    public Size TargetSize => _target.OriginalSize;

    /// <summary>Processes the next camera frame (BGR, BGRA or gray).</summary>
    public TrackResult Process(Mat frame)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Empty())
        {
            throw new ArgumentException("empty frame", nameof(frame));
        }

        var started = Stopwatch.GetTimestamp();
        using var gray = ImageOps.ToGray(frame);
        using var pyramid = new FramePyramid(gray);
        var wasTracking = _tracking;
        Homography? pose = null;
        double score = 0;
        var detectionFrame = false;
        IReadOnlyList<byte[]>? smears = null;

        if (_tracking && _last is { } last)
        {
            var predicted = FollowFlow(pyramid) ?? last;
            var centre = last.Map(_target.Size.Width / 2.0, _target.Size.Height / 2.0);
            var now = predicted.Map(_target.Size.Width / 2.0, _target.Size.Height / 2.0);
            smears = _check.Smears(new Point2d(now.X - centre.X, now.Y - centre.Y), predicted);
            (pose, score) = RefineAndCheck(pyramid, predicted, coarseFirst: false, _options.AcceptScore, smears);
            _framesSinceDetection++;
        }

        var weak = pose is null || score < _options.TrackedScore
            || (_options.RedetectInterval > 0 && _framesSinceDetection >= _options.RedetectInterval);
        if (weak)
        {
            detectionFrame = true;
            _framesSinceDetection = 0;
            if (_detector.Detect(gray) is { } found)
            {
                // A card found afresh must show more of itself than one merely kept: a first pose is never a guess.
                var minScore = wasTracking ? _options.AcceptScore : _options.DetectScore;
                var (candidate, candidateScore) = RefineAndCheck(pyramid, found.Homography, coarseFirst: true, minScore, smears);
                if (candidate is not null && candidateScore > score)
                {
                    (pose, score) = (candidate, candidateScore);
                }
            }
        }

        TrackState state;
        if (pose is not { } kept)
        {
            state = TrackState.NotFound;
            Lose();
        }
        else
        {
            // Hysteresis: a tracked card dips a little below the bar before it counts as limited, so a card that
            // sits near it does not flicker between the two (the app hides content that is only limited).
            var bar = _lastState is TrackState.Tracked or TrackState.Detected ? _options.TrackedScore - Hysteresis : _options.TrackedScore;
            state = !wasTracking ? TrackState.Detected : score >= bar ? TrackState.Tracked : TrackState.Limited;
            _tracking = true;
            _last = kept;
            Reseed(pyramid, kept);
        }

        _lastState = state;
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (pose is not { } tracked)
        {
            return new TrackResult(TrackState.NotFound, null, null, 0, detectionFrame, ms);
        }

        var published = (tracked * _originalToWorking).Normalised();
        var corners = published.Corners(_target.OriginalSize.Width, _target.OriginalSize.Height);
        return new TrackResult(state, corners, published, score, detectionFrame, ms);
    }

    /// <summary>Forgets the current track: the next frame is searched afresh and reports <see cref="TrackState.Detected"/> when found.</summary>
    public void Reset()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Lose();
    }

    /// <summary>
    /// The card's pose from a tracked homography (IPPE on a grid of points of the card, then refined), given the target image's
    /// size in pixels, the card's printed width in metres and the camera's intrinsics; null without a pose.
    /// </summary>
    public static TargetPose? EstimatePose(TrackResult result, Size targetSize, double physicalWidthMetres, CameraIntrinsics k)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(k);
        if (result.Homography is not { } h || targetSize.Width <= 0 || targetSize.Height <= 0
            || !(physicalWidthMetres > 0) || !double.IsFinite(physicalWidthMetres))
        {
            return null;
        }

        var metresPerPixel = physicalWidthMetres / targetSize.Width;
        var objectPoints = new List<Point3f>();
        var imagePoints = new List<Point2f>();
        for (var gy = 0; gy <= 2; gy++)
        {
            for (var gx = 0; gx <= 2; gx++)
            {
                var x = targetSize.Width * gx / 2.0;
                var y = targetSize.Height * gy / 2.0;
                var p = h.Map(x, y);
                objectPoints.Add(new Point3f(
                    (float)((x - targetSize.Width / 2.0) * metresPerPixel),
                    (float)((y - targetSize.Height / 2.0) * metresPerPixel),
                    0));
                imagePoints.Add(new Point2f((float)p.X, (float)p.Y));
            }
        }

        var camera = new double[,] { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        try
        {
            Cv2.SolvePnP(objectPoints, imagePoints, camera, new double[5], ref rvec, ref tvec, false, SolvePnPMethod.IPPE);

            // Seen nearly head-on, IPPE's pick can be a degree off (half a pixel of reprojection error);
            // a few Levenberg-Marquardt steps from it settle on the pose the homography really implies.
            Cv2.SolvePnP(objectPoints, imagePoints, camera, new double[5], ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
        }
        catch (OpenCVException)
        {
            return null;
        }

        if (!rvec.Concat(tvec).All(double.IsFinite) || tvec[2] <= 0)
        {
            return null;
        }

        Cv2.ProjectPoints(objectPoints, rvec, tvec, camera, new double[5], out var projected, out _);
        var sum = 0.0;
        for (var i = 0; i < projected.Length; i++)
        {
            var dx = projected[i].X - imagePoints[i].X;
            var dy = projected[i].Y - imagePoints[i].Y;
            sum += dx * dx + dy * dy;
        }

        Cv2.Rodrigues(rvec, out var r, out _);
        var m = new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            (float)tvec[0], (float)tvec[1], (float)tvec[2], 1);
        return new TargetPose(m, Math.Sqrt(sum / projected.Length));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Lose();
        _detector.Dispose();
        _target.Dispose();
    }

    private (Homography? Pose, double Score) RefineAndCheck(FramePyramid pyramid, Homography candidate, bool coarseFirst, double minScore,
        IReadOnlyList<byte[]>? smears = null)
    {
        var corners = candidate.Corners(_target.Size.Width, _target.Size.Height);
        if (!Quadrilateral.IsPlausible(corners, pyramid.Width, pyramid.Height))
        {
            return (null, 0);
        }

        var pose = candidate;
        AppearanceScore check;
        if (_options.Refine && _aligner.Refine(pyramid, candidate, coarseFirst) is { } refined)
        {
            pose = refined;
            check = _check.Score(pyramid, refined, _options.CellCorrelation, smears);

            // Alignment against the sharp target can slip on a heavily blurred frame: when the refined pose looks
            // weak, keep whichever of the two looks more like the card.
            if (check.Score < _options.TrackedScore)
            {
                var unrefined = _check.Score(pyramid, candidate, _options.CellCorrelation, smears);
                if (unrefined.Score > check.Score + 0.05)
                {
                    (pose, check) = (candidate, unrefined);
                }
            }
        }
        else
        {
            check = _check.Score(pyramid, candidate, _options.CellCorrelation, smears);
        }

        if (check.Score < minScore || check.Matched < 4 || check.Consistency < _options.MinConsistency)
        {
            return (null, check.Score);
        }

        var score = check.Score;
        return (pose, score);
    }

    /// <summary>Predicts this frame's homography from the previous one by optical flow, or null when flow fails.</summary>
    private Homography? FollowFlow(FramePyramid pyramid)
    {
        if (_previousFlowImage is null || _flowPoints.Length < 8 || pyramid.Count <= FlowLevel)
        {
            return null;
        }

        var current = pyramid[FlowLevel];
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
        var window = new Size(15, 15);
        var forward = new Point2f[_flowPoints.Length];
        Cv2.CalcOpticalFlowPyrLK(_previousFlowImage, current, _flowPoints, ref forward, out var status, out _, window, 3, criteria);
        var backward = (Point2f[])_flowPoints.Clone();
        Cv2.CalcOpticalFlowPyrLK(current, _previousFlowImage, forward, ref backward, out var backStatus, out _, window, 3, criteria,
            OpticalFlowFlags.UseInitialFlow);

        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        var scale = 1 << FlowLevel;
        for (var i = 0; i < forward.Length; i++)
        {
            var dx = backward[i].X - _flowPoints[i].X;
            var dy = backward[i].Y - _flowPoints[i].Y;
            if (status[i] != 0 && backStatus[i] != 0 && dx * dx + dy * dy < FlowBackError * FlowBackError)
            {
                src.Add(_flowTarget[i]);
                dst.Add(new Point2f((forward[i].X + 0.5f) * scale, (forward[i].Y + 0.5f) * scale));
            }
        }

        if (src.Count < Math.Max(8, _flowPoints.Length / 4))
        {
            return null;
        }

        using var h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.Ransac, 2.0);
        if (h.Empty())
        {
            return null;
        }

        var values = Homography.FromMat(h);
        return values.IsFinite ? values.Normalised() : null;
    }

    /// <summary>Places the flow points afresh from the verified pose, so flow error never accumulates into drift.</summary>
    private void Reseed(FramePyramid pyramid, Homography pose)
    {
        _previousFlowImage?.Dispose();
        _previousFlowImage = null;
        if (pyramid.Count <= FlowLevel)
        {
            _flowPoints = [];
            return;
        }

        var image = pyramid[FlowLevel];
        var scale = 1.0 / (1 << FlowLevel);
        var target = new List<Point2f>();
        var points = new List<Point2f>();
        foreach (var seed in _target.TrackSeeds)
        {
            var p = pose.Map(seed.X, seed.Y);
            var x = p.X * scale - 0.5;
            var y = p.Y * scale - 0.5;
            if (x >= 4 && y >= 4 && x < image.Width - 4 && y < image.Height - 4)
            {
                target.Add(seed);
                points.Add(new Point2f((float)x, (float)y));
            }
        }

        _flowTarget = target.ToArray();
        _flowPoints = points.ToArray();
        _previousFlowImage = pyramid.Detach(FlowLevel);
    }

    private void Lose()
    {
        _tracking = false;
        _lastState = TrackState.NotFound;
        _last = null;
        _previousFlowImage?.Dispose();
        _previousFlowImage = null;
        _flowPoints = [];
        _flowTarget = [];
        _framesSinceDetection = 0;
    }
}
