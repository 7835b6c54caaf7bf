using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>
/// One pyramid level of the target prepared for direct alignment: its strongest-gradient pixels and their
/// intensities, in coordinates normalised to the level's centre and half-size (which keeps the homography's
/// Gauss-Newton system well conditioned).
/// </summary>
internal sealed class AlignmentTemplate
{
    /// <summary>Gaussian sigma applied to template and frame alike before alignment.</summary>
    public const double Smoothing = 1.0;

    /// <summary>Photometric zones per side: light may vary across the card, so gain and bias are fitted per zone.</summary>
    public const int Zones = 3;

    public AlignmentTemplate(Mat level, int maxSamples)
    {
        Width = level.Width;
        Height = level.Height;
        CentreX = Width / 2.0;
        CentreY = Height / 2.0;
        HalfSize = Math.Max(Width, Height) / 2.0;
        using var smooth = new Mat();
        Cv2.GaussianBlur(level, smooth, new Size(5, 5), Smoothing);
        smooth.GetArray(out byte[] pixels);

        var candidates = new List<(int X, int Y, float Magnitude)>();
        for (var y = 2; y < Height - 2; y++)
        {
            for (var x = 2; x < Width - 2; x++)
            {
                var gx = (pixels[y * Width + x + 1] - pixels[y * Width + x - 1]) * 0.5f;
                var gy = (pixels[(y + 1) * Width + x] - pixels[(y - 1) * Width + x]) * 0.5f;
                var m = gx * gx + gy * gy;
                if (m > 4)
                {
                    candidates.Add((x, y, m));
                }
            }
        }

        // The strongest gradients carry the alignment; capping their count caps the cost per iteration.
        var chosen = candidates.Count <= maxSamples
            ? candidates
            : candidates.OrderByDescending(c => c.Magnitude).Take(maxSamples).ToList();
        var n = chosen.Count;
        X = new float[n];
        Y = new float[n];
        Intensity = new float[n];
        ZoneU = new float[n];
        ZoneV = new float[n];
        for (var i = 0; i < n; i++)
        {
            var (px, py, _) = chosen[i];
            X[i] = (float)((px + 0.5 - CentreX) / HalfSize);
            Y[i] = (float)((py + 0.5 - CentreY) / HalfSize);
            Intensity[i] = pixels[py * Width + px];
            ZoneU[i] = (float)Math.Clamp((px + 0.5) / Width * Zones - 0.5, 0, Zones - 1);
            ZoneV[i] = (float)Math.Clamp((py + 0.5) / Height * Zones - 0.5, 0, Zones - 1);
        }
    }

    public int Width { get; }

    public int Height { get; }

    public double CentreX { get; }

    public double CentreY { get; }

    public double HalfSize { get; }

    public float[] X { get; }

    public float[] Y { get; }

    public float[] Intensity { get; }

    /// <summary>Each sample's position in zone-centre coordinates (0 .. <see cref="Zones"/> - 1), for bilinear blending.</summary>
    public float[] ZoneU { get; }

    public float[] ZoneV { get; }

    public int Count => X.Length;

    /// <summary>Normalised template coordinates to this level's continuous pixels.</summary>
    public Homography FromNormalised() => new(HalfSize, 0, CentreX, 0, HalfSize, CentreY, 0, 0, 1);
}
