using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>
/// A 3 × 3 projective map on continuous pixel coordinates (pixel centres at integer + 0.5), row-major: M11 M12 M13
/// is the first row. A value, so that a pose handed from one frame to the next cannot be changed under its holder.
/// </summary>
public readonly struct Homography
{
    public readonly double M11, M12, M13, M21, M22, M23, M31, M32, M33;

    public Homography(double m11, double m12, double m13, double m21, double m22, double m23, double m31, double m32, double m33)
    {
        (M11, M12, M13) = (m11, m12, m13);
        (M21, M22, M23) = (m21, m22, m23);
        (M31, M32, M33) = (m31, m32, m33);
    }

    /// <summary>From nine row-major values.</summary>
    public Homography(ReadOnlySpan<double> values)
    {
        if (values.Length != 9)
        {
            throw new ArgumentException($"a homography has 9 values, not {values.Length}", nameof(values));
        }

        (M11, M12, M13) = (values[0], values[1], values[2]);
        (M21, M22, M23) = (values[3], values[4], values[5]);
        (M31, M32, M33) = (values[6], values[7], values[8]);
    }

    public static Homography Identity { get; } = Scale(1);

    public static Homography Scale(double s) => new(s, 0, 0, 0, s, 0, 0, 0, 1);

    public static Homography Scale(double sx, double sy) => new(sx, 0, 0, 0, sy, 0, 0, 0, 1);

    public static Homography Translate(double tx, double ty) => new(1, 0, tx, 0, 1, ty, 0, 0, 1);

    public bool IsFinite =>
        double.IsFinite(M11) && double.IsFinite(M12) && double.IsFinite(M13)
        && double.IsFinite(M21) && double.IsFinite(M22) && double.IsFinite(M23)
        && double.IsFinite(M31) && double.IsFinite(M32) && double.IsFinite(M33);

    /// <summary>a · b: applies b first, then a.</summary>
    public static Homography operator *(Homography a, Homography b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33);

    /// <summary>The inverse, or null when the map is singular or not finite.</summary>
    public Homography? Invert()
    {
        var (a, b, c) = (M11, M12, M13);
        var (d, e, f) = (M21, M22, M23);
        var (g, h, i) = (M31, M32, M33);
        var co0 = e * i - f * h;
        var co1 = f * g - d * i;
        var co2 = d * h - e * g;
        var det = a * co0 + b * co1 + c * co2;
        if (Math.Abs(det) < 1e-12 || !double.IsFinite(det))
        {
            return null;
        }

        var inv = 1.0 / det;
        return new Homography(
            co0 * inv, (c * h - b * i) * inv, (b * f - c * e) * inv,
            co1 * inv, (a * i - c * g) * inv, (c * d - a * f) * inv,
            co2 * inv, (b * g - a * h) * inv, (a * e - b * d) * inv);
    }

    public Point2d Map(double x, double y)
    {
        var w = M31 * x + M32 * y + M33;
        return new Point2d((M11 * x + M12 * y + M13) / w, (M21 * x + M22 * y + M23) / w);
    }

    /// <summary>Scaled so that M33 is 1, which keeps long chains of compositions from drifting in magnitude.</summary>
    public Homography Normalised()
    {
        var s = M33;
        if (Math.Abs(s) < 1e-12)
        {
            return this;
        }

        return new Homography(M11 / s, M12 / s, M13 / s, M21 / s, M22 / s, M23 / s, M31 / s, M32 / s, M33 / s);
    }

    /// <summary>The mapped rectangle's corners, top-left first, clockwise on screen.</summary>
    public Point2f[] Corners(double width, double height) =>
    [
        ToF(Map(0, 0)), ToF(Map(width, 0)), ToF(Map(width, height)), ToF(Map(0, height)),
    ];

    /// <summary>
    /// OpenCV samples pixel centres at integer coordinates; ours sit at +0.5. The form warpPerspective and ECC expect.
    /// </summary>
    public Homography ToCentred() => Translate(-0.5, -0.5) * this * Translate(0.5, 0.5);

    public Homography FromCentred() => Translate(0.5, 0.5) * this * Translate(-0.5, -0.5);

    public double[] ToArray() => [M11, M12, M13, M21, M22, M23, M31, M32, M33];

    public Mat ToMat()
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        m.SetArray(ToArray());
        return m;
    }

    public static Homography FromMat(Mat m)
    {
        using var d = new Mat();
        m.ConvertTo(d, MatType.CV_64FC1);
        d.GetArray(out double[] values);
        return new Homography(values);
    }

    public override string ToString() => $"[{M11:G6} {M12:G6} {M13:G6}; {M21:G6} {M22:G6} {M23:G6}; {M31:G6} {M32:G6} {M33:G6}]";

    private static Point2f ToF(Point2d p) => new((float)p.X, (float)p.Y);
}
