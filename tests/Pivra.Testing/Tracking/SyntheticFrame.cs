using System.Numerics;
using OpenCvSharp;
using Pivra.Ar.Tracking;

namespace Pivra.Testing.Tracking;

/// <summary>
/// A generated camera frame and its ground truth: the card-image-to-frame homography and corners (continuous pixel
/// coordinates, as the tracker reports them), the true pose, and the share of the card that is in view and uncovered.
/// </summary>
public sealed class SyntheticFrame(Mat image, Homography? homography, Point2f[]? corners, Matrix4x4? cameraFromTarget, double visibleFraction)
    : IDisposable
{
    public Mat Image { get; } = image;

    public Homography? Homography { get; } = homography;

    public Point2f[]? Corners { get; } = corners;

    public Matrix4x4? CameraFromTarget { get; } = cameraFromTarget;

    /// <summary>0 when no part of the card can be seen.</summary>
    public double VisibleFraction { get; } = visibleFraction;

    /// <summary>Mean distance of the four corners from <paramref name="estimated"/>, in pixels.</summary>
    public double CornerError(Point2f[] estimated)
    {
        if (Corners is null)
        {
            throw new InvalidOperationException("the card is not in this frame");
        }

        double sum = 0;
        for (var i = 0; i < 4; i++)
        {
            var dx = estimated[i].X - Corners[i].X;
            var dy = estimated[i].Y - Corners[i].Y;
            sum += Math.Sqrt(dx * dx + dy * dy);
        }

        return sum / 4;
    }

    public void Dispose() => Image.Dispose();
}
