using OpenCvSharp;
using Pivra.Ar.Tracking;
using Homography = Pivra.Ar.Tracking.HomographyArrays;

namespace Pivra.Ar.Cameras.Desk;

/// <summary>
/// Renders the phone camera's view of the desk by a real perspective projection: the wood top and every card are
/// warped through the plane-to-image homography of the phone's pose, then lit (room light, torch spot, lens
/// vignette) and blurred for focus and motion. Motion blur is the average of views along the phone's path during the
/// exposure, so a pan smears along the pan and a rise or fall smears outwards from the middle, as a real camera does.
/// Not thread-safe; one render thread owns it.
/// </summary>
public sealed class DeskRenderer : IDisposable
{
    private const double DeskPixelsPerMetre = 1000;
    private const double ExposureFraction = 0.5;
    private const double CutDistance = 240;

    // Spacing, in pixels of the fastest-moving corner, between two views averaged into one smeared frame.
    private const double SampleSpacing = 2.0;
    private const int MaxSamples = 8;

    private readonly Mat _wood;
    private readonly List<(DeskCard Card, double Height, Mat[] Levels)> _cards = [];
    private readonly double _halfWidth;
    private readonly double _halfDepth;
    private Mat? _gain;
    private (double Room, bool Torch, int HeightCm) _gainKey = (-1, false, -1);

    public DeskRenderer(IReadOnlyList<DeskCard> cards, double halfWidth, double halfDepth, CameraIntrinsics intrinsics)
    {
        Intrinsics = intrinsics;
        _halfWidth = halfWidth;
        _halfDepth = halfDepth;
        _wood = WoodTexture.Make((int)(2 * halfWidth * DeskPixelsPerMetre), (int)(2 * halfDepth * DeskPixelsPerMetre), 7);
        foreach (var card in cards)
        {
            var image = Cv2.ImDecode(card.Image, ImreadModes.Color);
            if (image.Empty())
            {
                image.Dispose();
                continue;
            }

            var levels = new List<Mat> { image };
            var smaller = Math.Min(image.Width, image.Height);
            while (smaller > 96)
            {
                var next = new Mat();
                Cv2.PyrDown(levels[^1], next);
                levels.Add(next);
                smaller = Math.Min(next.Width, next.Height);
            }

            _cards.Add((card, card.WidthMetres * image.Height / image.Width, levels.ToArray()));
        }
    }

    public CameraIntrinsics Intrinsics { get; }

    public int CardCount => _cards.Count;

    /// <summary>Draws the view from <paramref name="pose"/> into <paramref name="output"/> (BGR, the intrinsics' size).</summary>
    public void Render(Mat output, PhonePose pose, PhonePose? previous, DeskLighting lighting, double defocus)
    {
        var samples = previous is { } before ? MotionSamples(before, pose) : 1;
        if (samples <= 1)
        {
            DrawView(output, pose);
        }
        else
        {
            // The shutter is open for the last part of the frame interval: views from there to now, averaged.
            var size = new Size(Intrinsics.Width, Intrinsics.Height);
            using var sum = new Mat(size, MatType.CV_32FC3, Scalar.All(0));
            using var view = new Mat(size, MatType.CV_8UC3);
            for (var i = 0; i < samples; i++)
            {
                var t = 1 - ExposureFraction * i / (samples - 1);
                DrawView(view, Between(previous!.Value, pose, t));
                Cv2.Accumulate(view, sum, null!);
            }

            sum.ConvertTo(output, MatType.CV_8UC3, 1.0 / samples);
        }

        ApplyLight(output, pose, lighting);
        if (defocus > 0.3)
        {
            Cv2.GaussianBlur(output, output, new Size(0, 0), defocus);
        }
    }

    /// <summary>The homography from desk-plane metres (x right, y away from the user) to image pixels.</summary>
    public double[] PlaneToImage(PhonePose pose)
    {
        var (xc, yc, zc) = CameraAxes(pose);
        var c = new[] { pose.X, pose.Y, pose.Height };
        var k = Intrinsics;
        double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];
        var rt = new[]
        {
            xc[0], xc[1], -Dot(xc, c),
            yc[0], yc[1], -Dot(yc, c),
            zc[0], zc[1], -Dot(zc, c),
        };
        var kMat = new[] { k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1 };
        return Homography.Multiply(kMat, rt);
    }

    /// <summary>The camera's axes (x right, y down the image, z forward) in desk coordinates (z up).</summary>
    public static (double[] X, double[] Y, double[] Z) CameraAxes(PhonePose pose)
    {
        var p = pose.TiltDegrees * Math.PI / 180;
        var h = pose.HeadingDegrees * Math.PI / 180;
        double[] Yaw(double x, double y, double z) => [x * Math.Cos(h) - y * Math.Sin(h), x * Math.Sin(h) + y * Math.Cos(h), z];
        return (Yaw(1, 0, 0), Yaw(0, -Math.Cos(p), -Math.Sin(p)), Yaw(0, Math.Sin(p), -Math.Cos(p)));
    }

    private void DrawCard(Mat output, double[] plane, DeskCard card, double height, Mat[] levels)
    {
        var a = card.AngleDegrees * Math.PI / 180;
        var (cos, sin) = (Math.Cos(a), Math.Sin(a));
        var corners = new (double X, double Y)[] { (-0.5, 0.5), (0.5, 0.5), (0.5, -0.5), (-0.5, -0.5) };
        var projected = new Point2d[4];
        for (var i = 0; i < 4; i++)
        {
            var lx = corners[i].X * card.WidthMetres;
            var ly = corners[i].Y * height;
            var x = card.X + lx * cos - ly * sin;
            var y = card.Y + lx * sin + ly * cos;
            var w = plane[6] * x + plane[7] * y + plane[8];
            if (w < 1e-3)
            {
                return;
            }

            projected[i] = new Point2d((plane[0] * x + plane[1] * y + plane[2]) / w, (plane[3] * x + plane[4] * y + plane[5]) / w);
        }

        var (width, heightPx) = (output.Width, output.Height);
        if (projected.All(p => p.X < 0) || projected.All(p => p.Y < 0)
            || projected.All(p => p.X > width) || projected.All(p => p.Y > heightPx))
        {
            return;
        }

        var onScreen = Math.Max(projected[0].DistanceTo(projected[1]), projected[3].DistanceTo(projected[2]));
        var level = 0;
        var widths = Array.ConvertAll(levels, l => l.Width);
        while (level + 1 < widths.Length && widths[level + 1] >= onScreen * 1.2)
        {
            level++;
        }

        var image = levels[level];
        // Card pixels to card metres (v runs down the card, towards the user), then onto the desk.
        var cardToLocal = new double[] { card.WidthMetres / image.Width, 0, -card.WidthMetres / 2, 0, -height / image.Height, height / 2, 0, 0, 1 };
        var localToDesk = new double[] { cos, -sin, card.X, sin, cos, card.Y, 0, 0, 1 };
        var full = Homography.Multiply(plane, Homography.Multiply(localToDesk, cardToLocal));
        using var h = Homography.ToMat(Homography.ToCentred(full));
        Cv2.WarpPerspective(image, output, h, output.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    private void ApplyLight(Mat output, PhonePose pose, DeskLighting lighting)
    {
        var key = (Math.Round(lighting.RoomLight, 3), lighting.Torch, lighting.Torch ? (int)Math.Round(pose.Height * 100) : 0);
        if (_gain is null || key != _gainKey)
        {
            _gain?.Dispose();
            _gain = MakeGain(output.Width, output.Height, lighting, pose.Height);
            _gainKey = key;
        }

        Cv2.Multiply(output, _gain, output, 1.0 / 128);
    }

    private static Mat MakeGain(int width, int height, DeskLighting lighting, double cameraHeight)
    {
        var pixels = new byte[width * height * 3];
        var torch = lighting.Torch ? Math.Min(1.2, 0.55 * Math.Pow(0.3 / cameraHeight, 2)) : 0;
        var halfDiagonal = Math.Sqrt(width * width + height * height) / 2;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var dx = (x + 0.5 - width / 2.0) / halfDiagonal;
                var dy = (y + 0.5 - height / 2.0) / halfDiagonal;
                var r2 = dx * dx + dy * dy;
                var value = 0.95 * lighting.RoomLight * (1 - 0.3 * r2) + torch * Math.Exp(-r2 / 0.18);
                var g = (byte)Math.Clamp(Math.Round(value * 128), 0, 255);
                // The torch is a little warmer than the room light.
                var warm = (byte)Math.Clamp(Math.Round((value - 0.04 * torch) * 128), 0, 255);
                var i = (y * width + x) * 3;
                pixels[i] = warm;
                pixels[i + 1] = g;
                pixels[i + 2] = g;
            }
        }

        using var view = Mat.FromPixelData(height, width, MatType.CV_8UC3, pixels);
        return view.Clone();
    }

    private void DrawView(Mat output, PhonePose pose)
    {
        var plane = PlaneToImage(pose);
        var deskToTexture = new double[] { 1 / DeskPixelsPerMetre, 0, -_halfWidth, 0, -1 / DeskPixelsPerMetre, _halfDepth, 0, 0, 1 };
        using (var h = Homography.ToMat(Homography.ToCentred(Homography.Multiply(plane, deskToTexture))))
        {
            Cv2.WarpPerspective(_wood, output, h, output.Size(), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(28, 30, 34));
        }

        foreach (var (card, height, levels) in _cards)
        {
            DrawCard(output, plane, card, height, levels);
        }
    }

    /// <summary>Views to average for a frame whose pose moved from <paramref name="before"/>; 1 for a still (or a set, not swept) pose.</summary>
    private int MotionSamples(PhonePose before, PhonePose now)
    {
        if (Homography.Invert(PlaneToImage(before)) is not { } inverse)
        {
            return 1;
        }

        var move = Homography.Multiply(PlaneToImage(now), inverse);
        var (w, h) = (Intrinsics.Width, Intrinsics.Height);
        var longest = 0.0;
        foreach (var (x, y) in new (double, double)[] { (w / 2.0, h / 2.0), (0, 0), (w, 0), (0, h), (w, h) })
        {
            var p = Homography.Map(move, x, y);
            longest = Math.Max(longest, Math.Sqrt((p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y)));
        }

        // No hand moves the phone that far within one frame: the pose was set, not swept, so nothing smears.
        var length = longest * ExposureFraction;
        if (length < 1.5 || longest > CutDistance)
        {
            return 1;
        }

        return Math.Clamp((int)Math.Ceiling(length / SampleSpacing) + 1, 2, MaxSamples);
    }

    private static PhonePose Between(PhonePose a, PhonePose b, double t)
    {
        var turn = ((b.HeadingDegrees - a.HeadingDegrees) % 360 + 540) % 360 - 180;
        return new PhonePose(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Height + (b.Height - a.Height) * t,
            a.TiltDegrees + (b.TiltDegrees - a.TiltDegrees) * t,
            a.HeadingDegrees + turn * t);
    }

    public void Dispose()
    {
        _wood.Dispose();
        _gain?.Dispose();
        foreach (var (_, _, levels) in _cards)
        {
            foreach (var level in levels)
            {
                level.Dispose();
            }
        }

        _cards.Clear();
    }
}
