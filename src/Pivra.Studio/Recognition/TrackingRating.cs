using OpenCvSharp;

namespace Pivra.Studio.Recognition;

/// <summary>
/// 0–5 stars for how much trackable detail an image has: how many corners it has at the target
/// working size and how evenly they cover the card (cells of an 8 × 8 grid holding a few), since
/// recognition needs many features and tracking a partly covered card needs them everywhere.
/// </summary>
public static class TrackingRating
{
    public const int GridCells = 8;

    /// <summary>Below this many features a card is too plain to be recognised reliably.</summary>
    public const int MinFeatures = 60;

    public const int FullDetailFeatures = 1000;

    /// <summary>A cell counts as covered with this many corners in it.</summary>
    public const int CornersPerCell = 4;

    public static (int Rating, int Features, double Coverage) Compute(Mat gray)
    {
        var keypoints = FeatureExtractor.DetectForRating(gray, out var size);
        var perCell = new int[GridCells * GridCells];
        foreach (var k in keypoints)
        {
            var cx = Math.Clamp((int)(k.Pt.X * GridCells / size.Width), 0, GridCells - 1);
            var cy = Math.Clamp((int)(k.Pt.Y * GridCells / size.Height), 0, GridCells - 1);
            perCell[cy * GridCells + cx]++;
        }

        var coverage = perCell.Count(n => n >= CornersPerCell) / (double)perCell.Length;
        if (keypoints.Length < MinFeatures)
        {
            return (0, keypoints.Length, coverage);
        }

        var detail = Math.Min(1.0, keypoints.Length / (double)FullDetailFeatures);
        var stars = (int)Math.Round(5 * Math.Sqrt(detail) * Math.Sqrt(coverage), MidpointRounding.AwayFromZero);
        return (Math.Clamp(stars, 1, 5), keypoints.Length, coverage);
    }
}
