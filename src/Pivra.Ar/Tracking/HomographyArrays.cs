using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>
/// Row-major nine-value forms of <see cref="Homography"/>'s operations, for code that still keeps its projections
/// as arrays (the virtual desk's renderer); the arithmetic is the value type's own.
/// </summary>
internal static class HomographyArrays
{
    public static double[] Multiply(double[] a, double[] b) => (new Homography(a) * new Homography(b)).ToArray();

    public static double[]? Invert(double[] m) => new Homography(m).Invert()?.ToArray();

    public static Point2d Map(double[] h, double x, double y) => new Homography(h).Map(x, y);

    public static double[] ToCentred(double[] h) => new Homography(h).ToCentred().ToArray();

    public static Mat ToMat(double[] h) => new Homography(h).ToMat();
}
