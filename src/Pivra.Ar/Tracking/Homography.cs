using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>3 × 3 row-major homographies on continuous pixel coordinates, with the conversions OpenCV needs.</summary>
internal static class Homography
{
    public static double[] Scale(double s) => [s, 0, 0, 0, s, 0, 0, 0, 1];

    public static double[] Scale(double sx, double sy) => [sx, 0, 0, 0, sy, 0, 0, 0, 1];

    public static double[] Translate(double tx, double ty) => [1, 0, tx, 0, 1, ty, 0, 0, 1];

    /// <summary>a · b: applies b first, then a.</summary>
    public static double[] Multiply(double[] a, double[] b)
    {
        var r = new double[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
            }
        }

        return r;
    }

    public static double[] Multiply(params double[][] chain)
    {
        var r = chain[0];
        for (var i = 1; i < chain.Length; i++)
        {
            r = Multiply(r, chain[i]);
        }

        return r;
    }

    public static double[]? Invert(double[] m)
    {
        var a = m[0]; var b = m[1]; var c = m[2];
        var d = m[3]; var e = m[4]; var f = m[5];
        var g = m[6]; var h = m[7]; var i = m[8];
        var co0 = e * i - f * h;
        var co1 = f * g - d * i;
        var co2 = d * h - e * g;
        var det = a * co0 + b * co1 + c * co2;
        if (Math.Abs(det) < 1e-12 || !double.IsFinite(det))
        {
            return null;
        }

        var inv = 1.0 / det;
        return
        [
            co0 * inv, (c * h - b * i) * inv, (b * f - c * e) * inv,
            co1 * inv, (a * i - c * g) * inv, (c * d - a * f) * inv,
            co2 * inv, (b * g - a * h) * inv, (a * e - b * d) * inv,
        ];
    }

    public static Point2d Map(double[] h, double x, double y)
    {
        var w = h[6] * x + h[7] * y + h[8];
        return new Point2d((h[0] * x + h[1] * y + h[2]) / w, (h[3] * x + h[4] * y + h[5]) / w);
    }

    public static double[] Normalise(double[] h)
    {
        var s = h[8];
        if (Math.Abs(s) < 1e-12)
        {
            return (double[])h.Clone();
        }

        var r = new double[9];
        for (var i = 0; i < 9; i++)
        {
            r[i] = h[i] / s;
        }

        return r;
    }

    /// <summary>The target rectangle's corners, top-left first, clockwise on screen.</summary>
    public static Point2f[] Corners(double[] h, double width, double height) =>
    [
        ToF(Map(h, 0, 0)), ToF(Map(h, width, 0)), ToF(Map(h, width, height)), ToF(Map(h, 0, height)),
    ];

    /// <summary>
    /// OpenCV samples pixel centres at integer coordinates; ours sit at +0.5. Converts a continuous-coordinate
    /// homography into the form warpPerspective and ECC expect.
    /// </summary>
    public static double[] ToCentred(double[] h) => Multiply(Translate(-0.5, -0.5), h, Translate(0.5, 0.5));

    public static double[] FromCentred(double[] h) => Multiply(Translate(0.5, 0.5), h, Translate(-0.5, -0.5));

    public static Mat ToMat(double[] h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        m.SetArray(h);
        return m;
    }

    public static double[] FromMat(Mat m)
    {
        using var d = new Mat();
        m.ConvertTo(d, MatType.CV_64FC1);
        d.GetArray(out double[] values);
        return values;
    }

    public static bool IsFinite(double[] h) => h.All(double.IsFinite);

    /// <summary>
    /// A projection of a real card: a convex quadrilateral in the target's orientation (no mirror), not degenerate,
    /// with plausible size and foreshortening.
    /// </summary>
    public static bool IsPlausible(Point2f[] quad, int frameWidth, int frameHeight)
    {
        if (quad.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
        {
            return false;
        }

        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var c = quad[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
        }

        // Image y runs down, so a card seen from its printed side winds clockwise: positive cross products.
        if (sign < 0)
        {
            return false;
        }

        var area = Math.Abs(QuadArea(quad));
        var frameArea = (double)frameWidth * frameHeight;
        if (area < frameArea * 0.002 || area > frameArea * 16)
        {
            return false;
        }

        var sides = new double[4];
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            sides[i] = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
        }

        // Opposite sides of a card seen at any sane angle keep a bounded ratio.
        return sides[0] / sides[2] is > 0.2 and < 5 && sides[1] / sides[3] is > 0.2 and < 5;
    }

    public static double QuadArea(Point2f[] q)
    {
        double s = 0;
        for (var i = 0; i < q.Length; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Length];
            s += (double)a.X * b.Y - (double)b.X * a.Y;
        }

        return s / 2;
    }

    private static Point2f ToF(Point2d p) => new((float)p.X, (float)p.Y);
}
