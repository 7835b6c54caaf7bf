using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>
/// Everything precomputed from the target image: a working-size gray copy and its pyramid (for alignment and
/// verification), ORB features taken at a few scales (for detection), and corner points to follow between frames.
/// All coordinates are continuous working-image pixels.
/// </summary>
internal sealed class TargetModel : IDisposable
{
    private readonly List<Mat> _levels = [];

    public TargetModel(Mat targetImage, TrackerOptions options)
    {
        if (targetImage.Empty() || targetImage.Width < 8 || targetImage.Height < 8)
        {
            throw new ArgumentException("the target image is empty or too small", nameof(targetImage));
        }

        OriginalSize = targetImage.Size();
        using var gray = ImageOps.ToGray(targetImage);
        var width = Math.Min(options.TargetWorkingWidth, Math.Max(gray.Width, 64));
        Scale = (double)width / gray.Width;
        var height = Math.Max(8, (int)Math.Round(gray.Height * Scale));
        var working = new Mat();
        Cv2.Resize(gray, working, new Size(width, height), 0, 0, Scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        Size = working.Size();
        ScaleY = (double)height / gray.Height;
        _levels.Add(working);
        var (w, h) = (width, height);
        while (w >= 48 && h >= 16)
        {
            var next = new Mat();
            Cv2.Resize(_levels[^1], next, new Size(w / 2, h / 2), 0, 0, InterpolationFlags.Area);
            _levels.Add(next);
            (w, h) = (w / 2, h / 2);
        }

        (Keypoints, Descriptors) = ExtractFeatures(options);
        TrackSeeds = SelectSeeds(options.TrackPoints);
    }

    /// <summary>The target image's size as given.</summary>
    public Size OriginalSize { get; }

    /// <summary>The working copy's size.</summary>
    public Size Size { get; }

    /// <summary>Working pixels per original pixel, horizontally.</summary>
    public double Scale { get; }

    /// <summary>Working pixels per original pixel, vertically (equal to <see cref="Scale"/> up to rounding).</summary>
    public double ScaleY { get; }

    /// <summary>Working copy at index 0, then successive halvings (exact factor 2 per level, continuous coordinates).</summary>
    public IReadOnlyList<Mat> Levels => _levels;

    public Point2f[] Keypoints { get; }

    public Mat Descriptors { get; }

    /// <summary>Well-spread corner points of the working image, followed by optical flow while tracking.</summary>
    public Point2f[] TrackSeeds { get; }

    /// <summary>Width in working pixels of pyramid level <paramref name="level"/>: exact halvings, as the level was resized.</summary>
    public double LevelScale(int level) => (double)_levels[level].Width / Size.Width;

    public void Dispose()
    {
        foreach (var level in _levels)
        {
            level.Dispose();
        }

        Descriptors.Dispose();
    }

    private (Point2f[] Points, Mat Descriptors) ExtractFeatures(TrackerOptions options)
    {
        var points = new List<Point2f>();
        var descriptors = new Mat();
        using var orb = OrbOptions.ForTarget(options.TargetFeatures).Create();
        for (var level = 0; level < Math.Min(options.TargetScales, _levels.Count); level++)
        {
            var image = _levels[level];
            if (image.Width < 40 || image.Height < 40)
            {
                break;
            }

            using var d = new Mat();
            orb.DetectAndCompute(image, null, out var kps, d);
            if (kps.Length == 0)
            {
                continue;
            }

            var toWorking = (double)Size.Width / image.Width;
            foreach (var kp in kps)
            {
                points.Add(new Point2f((float)((kp.Pt.X + 0.5) * toWorking), (float)((kp.Pt.Y + 0.5) * toWorking)));
            }

            descriptors.PushBack(d);
        }

        return (points.ToArray(), descriptors);
    }

    private Point2f[] SelectSeeds(int count)
    {
        // FAST corners on the working image, strongest first, one per grid cell so the fit sees the whole card.
        using var fast = FastFeatureDetector.Create(threshold: 12, nonmaxSuppression: true);
        var kps = fast.Detect(_levels[0]).OrderByDescending(k => k.Response).ToArray();
        var grid = Math.Max(2, (int)Math.Ceiling(Math.Sqrt(count * 1.5)));
        var cellW = (double)Size.Width / grid;
        var cellH = (double)Size.Height / grid;
        var taken = new HashSet<int>();
        var seeds = new List<Point2f>();
        var margin = 4.0;
        foreach (var kp in kps)
        {
            if (kp.Pt.X < margin || kp.Pt.Y < margin || kp.Pt.X > Size.Width - margin || kp.Pt.Y > Size.Height - margin)
            {
                continue;
            }

            var cell = (int)(kp.Pt.Y / cellH) * grid + (int)(kp.Pt.X / cellW);
            if (taken.Add(cell))
            {
                seeds.Add(new Point2f(kp.Pt.X + 0.5f, kp.Pt.Y + 0.5f));
                if (seeds.Count >= count)
                {
                    break;
                }
            }
        }

        return seeds.ToArray();
    }
}
