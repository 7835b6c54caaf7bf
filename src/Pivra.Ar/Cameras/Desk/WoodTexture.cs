/*
 * Builds a wood picture pixel by pixel. Three noise fields, drawn in turn from one seeded
 * generator, join a sine ring pattern in a darkness value that blends a light and a dark colour.
 * Reordering the noise calls changes the picture a given seed yields. The caller owns the returned
 * Mat.
 */
using OpenCvSharp;

namespace Pivra.Ar.Cameras.Desk;

/// <summary>A procedural wood top: growth rings bent by smooth noise, fine grain streaks along the boards, board seams.</summary>
internal static class WoodTexture
{
    public static Mat Make(int width, int height, int seed)
    {
        var random = new Random(seed);
        using var bend = Noise(random, 12, 8, width, height);
        // With 24 columns but 600 rows, values change slowly along x and quickly down y, which
        // stretches them into streaks.
        using var streaks = Noise(random, 24, 600, width, height);
        using var blotches = Noise(random, 60, 40, width, height);
        var pixels = new byte[width * height * 3];
        var light = (B: 96.0, G: 150.0, R: 196.0);
        var dark = (B: 50.0, G: 88.0, R: 132.0);
        var boardHeight = Math.Max(1, height / 5);
        bend.GetArray(out float[] bendValues);
        streaks.GetArray(out float[] streakValues);
        blotches.GetArray(out float[] blotchValues);
        for (var y = 0; y < height; y++)
        {
            var board = y / boardHeight;
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                // Rings repeat every 15 rows; each board adds 37 rows of phase, about 2.47 cycles,
                // so they break at the seams.
                var rings = 0.5 + 0.5 * Math.Sin(2 * Math.PI * ((y + board * 37) / 15.0 + bendValues[i] * 1.6 + x / 1400.0));
                // The weights add up to 1.1, so the sum can pass 1 without the clamp.
                var t = Math.Clamp(0.55 * Math.Pow(rings, 3) + 0.3 * streakValues[i] + 0.25 * blotchValues[i], 0, 1);
                if (y % boardHeight < 3)
                {
                    // Above 1 the blend runs past the dark colour: blue becomes 96 - 46 * 1.4 =
                    // 31.6, stored as 31.
                    t = 1.4;
                }

                pixels[i * 3] = (byte)Math.Clamp(light.B + (dark.B - light.B) * t, 0, 255);
                pixels[i * 3 + 1] = (byte)Math.Clamp(light.G + (dark.G - light.G) * t, 0, 255);
                pixels[i * 3 + 2] = (byte)Math.Clamp(light.R + (dark.R - light.R) * t, 0, 255);
            }
        }

        using var view = Mat.FromPixelData(height, width, MatType.CV_8UC3, pixels);
        // The view only wraps the managed array; the clone has its own pixels.
        return view.Clone();
    }

    /// <summary>Smooth value noise in 0..1: a small random grid scaled up with cubic interpolation.</summary>
    private static Mat Noise(Random random, int gridX, int gridY, int width, int height)
    {
        var values = new float[gridX * gridY];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = (float)random.NextDouble();
        }

        using var grid = Mat.FromPixelData(gridY, gridX, MatType.CV_32FC1, values);

        var noise = new Mat();
        Cv2.Resize(grid, noise, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        return noise;
    }
}
