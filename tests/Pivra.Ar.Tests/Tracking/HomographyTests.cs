/*
 * Checks the 3×3 plane maps behind the tracker and the four-corner test that decides whether a
 * projected card is believable. One fixed map with real perspective terms feeds the inversion and
 * array tests, while the others use plain scales and shifts whose results can be worked out by
 * hand. Expected values come from arithmetic, from a second route to the same numbers, or from
 * OpenCV's own warp.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>The homography helpers: composition, inversion, OpenCV's pixel-centre convention and the plausibility test.</summary>
public sealed class HomographyTests
{
    /// <summary>
    /// The two small terms in the bottom row make the divisor vary with position, so a helper that
    /// forgot the perspective division would fail here, though it could pass with a shift or scale.
    /// </summary>
    private static readonly Homography Perspective = new(1.2, 0.1, 30, -0.05, 0.9, 12, 0.0004, -0.0002, 1);

    [Fact]
    public void InverseUndoesTheMap()
    {
        var inverse = Perspective.Invert()!.Value;
        var p = Perspective.Map(123.4, 56.7);
        var back = inverse.Map(p.X, p.Y);
        var identity = (Perspective * inverse).Normalised().ToArray();

        Assert.Equal(123.4, back.X, 1e-9);
        Assert.Equal(56.7, back.Y, 1e-9);
        // Rounding to 12 decimals absorbs floating-point residue, and adding 0.0 turns a negative
        // zero into a plain one before the comparison.
        Assert.Equal(Homography.Identity.ToArray(), identity.Select(v => Math.Round(v, 12) + 0.0));
        // The second row is twice the first, so the determinant is 0 and there is no inverse.
        Assert.Null(new Homography(1, 2, 3, 2, 4, 6, 0, 0, 1).Invert());
        // A NaN entry must also give null rather than an inverse full of NaN.
        Assert.Null(new Homography(1, 0, double.NaN, 0, 1, 0, 0, 0, 1).Invert());
    }

    [Fact]
    public void CompositionAppliesTheRightFactorFirst()
    {
        // The scale acts first here: (1, 1) becomes (2, 2), then shifts to (12, 2). In the swapped
        // product the shift gives (11, 1), which doubles to (22, 2).
        var p = (Homography.Translate(10, 0) * Homography.Scale(2)).Map(1, 1);
        var q = (Homography.Scale(2) * Homography.Translate(10, 0)).Map(1, 1);

        Assert.Equal((12.0, 2.0), (p.X, p.Y));
        Assert.Equal((22.0, 2.0), (q.X, q.Y));
    }

    [Fact]
    public void ArrayFormsAndMatricesCarryTheSameNineValues()
    {
        var values = Perspective.ToArray();
        using var mat = Perspective.ToMat();

        Assert.Equal(values, Homography.FromMat(mat).ToArray());
        Assert.Equal((Perspective * Perspective).ToArray(), HomographyArrays.Multiply(values, values));
        Assert.Equal(Perspective.Invert()!.Value.ToArray(), HomographyArrays.Invert(values));
        Assert.Null(HomographyArrays.Invert([0, 0, 0, 0, 0, 0, 0, 0, 1]));
        Assert.Throws<ArgumentException>(() => new Homography([1, 0, 0, 0, 1, 0]));
    }

    [Fact]
    public void CentredFormAgreesWithOpenCvWarping()
    {
        // A pure 2x scale: pixel (1, 1) covers [2, 4] in the destination, whose centre OpenCV indexes as 2.5.
        var scale = Homography.Scale(2);
        var centred = scale.ToCentred();
        var p = centred.Map(1, 1);

        Assert.Equal(2.5, p.X, 1e-12);
        Assert.Equal(2.5, p.Y, 1e-12);
        Assert.Equal(scale.ToArray(), centred.FromCentred().ToArray().Select(v => Math.Round(v, 12)));

        using var src = new Mat(4, 4, MatType.CV_8UC1, Scalar.All(0));
        src.Set(1, 2, (byte)200);
        using var dst = new Mat();
        // A shift is the same in both pixel conventions, so the pixel set at row 1, column 2 must
        // land at row 1, column 3. Nearest sampling keeps its value at exactly 200.
        using var m = Homography.Translate(1, 0).ToCentred().ToMat();
        Cv2.WarpPerspective(src, dst, m, src.Size(), InterpolationFlags.Nearest);
        Assert.Equal(200, dst.At<byte>(1, 3));
    }

    [Fact]
    public void CornersRunClockwiseFromTopLeft()
    {
        var corners = Homography.Translate(10, 20).Corners(100, 50);

        Assert.Equal([new Point2f(10, 20), new Point2f(110, 20), new Point2f(110, 70), new Point2f(10, 70)], corners);
        // With y pointing down, the shoelace sum over this corner order gives +5000, and the
        // reverse order would give -5000.
        Assert.True(Quadrilateral.Area(corners) > 0);
    }

    /// <summary>
    /// Each row holds x, y pairs for four corners and the expected verdict. The coordinates all lie
    /// inside 640 × 480, so a refusal comes from shape or size, not position. The mirrored row is
    /// the first rectangle with its winding reversed, the crossed row swaps its second and third
    /// corners, and the last has a 300 px top edge over a 20 px bottom edge only 10 px lower.
    /// </summary>
    public static TheoryData<float[], bool> Quads => new()
    {
        { [100, 100, 300, 100, 300, 250, 100, 250], true },
        { [100, 100, 300, 120, 280, 260, 90, 240], true },
        { [300, 100, 100, 100, 100, 250, 300, 250], false },   // mirrored: the card seen from behind
        { [100, 100, 300, 250, 300, 100, 100, 250], false },   // crossed
        { [100, 100, 300, 100, 120, 120, 100, 250], false },   // concave
        { [100, 100, 102, 100, 102, 101, 100, 101], false },   // a speck
        { [100, 100, 400, 100, 260, 110, 240, 110], false },   // foreshortened past belief
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void PlausibilityOfAProjectedCard(float[] xy, bool plausible)
    {
        var quad = Enumerable.Range(0, 4).Select(i => new Point2f(xy[2 * i], xy[2 * i + 1])).ToArray();

        Assert.Equal(plausible, Quadrilateral.IsPlausible(quad, 640, 480));
    }
}
