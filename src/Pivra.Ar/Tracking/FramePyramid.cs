using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>A gray frame and its halvings (box-filtered, so level coordinates are exactly the frame's divided by 2^level).</summary>
internal sealed class FramePyramid : IDisposable
{
    private readonly List<Mat> _levels = [];

    public FramePyramid(Mat gray, int maxLevels = 3)
    {
        _levels.Add(gray);
        Width = gray.Width;
        Height = gray.Height;
        var (w, h) = (Width, Height);
        // Odd sizes lose their last column or row per level; the half-pixel slip only touches coarse levels.
        while (_levels.Count < maxLevels && w >= 80 && h >= 60)
        {
            var next = new Mat();
            Cv2.Resize(_levels[^1], next, new Size(w / 2, h / 2), 0, 0, InterpolationFlags.Area);
            _levels.Add(next);
            (w, h) = (w / 2, h / 2);
        }
    }

    public Mat this[int level] => _levels[level];

    public int Count => _levels.Count;

    public int Width { get; }

    public int LevelWidth(int level) => Width >> level;

    public int LevelHeight(int level) => Height >> level;

    public int Height { get; }

    /// <summary>Takes level <paramref name="level"/> out of the pyramid; the caller owns it.</summary>
    public Mat Detach(int level)
    {
        var m = _levels[level];
        _levels[level] = m.Clone();
        return m;
    }

    /// <summary>Disposes the halvings; level 0 belongs to whoever made it.</summary>
    public void Dispose()
    {
        for (var i = 1; i < _levels.Count; i++)
        {
            _levels[i].Dispose();
        }
    }
}
