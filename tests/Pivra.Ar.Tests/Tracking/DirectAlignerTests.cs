/*
 * Exercises DirectAligner without the rest of the tracker. Render draws a card at a known
 * placement, and WorkingToFrame computes the exact homography for that placement as the truth.
 * Each test shifts the truth by a few pixels, lets Refine pull it back, and then checks either the
 * remaining corner error or that a used aligner and a fresh one agree.
 */
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>Direct alignment on its own: it pulls an offset pose onto the card, and its reused buffers carry nothing over.</summary>
public sealed class DirectAlignerTests
{
    private static readonly CardPlacement Tilted = new(0.5, 0.5, 0.5, RollDegrees: 8, TiltXDegrees: 20);

    /// <summary>
    /// Each row holds the shift in x and y in frame pixels, the covered share of the card and the
    /// largest corner error accepted.
    /// </summary>
    public static TheoryData<double, double, double, double> Offsets => new()
    {
        { 1.5, -1.0, 0, 0.3 },
        { -2.5, 2.0, 0, 0.3 },

        // Nearly half the card under a hand: unweighted, the cover's residuals drag the pose over two pixels off.
        { 2.0, 1.5, 0.45, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void AnOffsetPoseIsPulledOntoTheCard(double dx, double dy, double cover, double maxError)
    {
        using var card = SyntheticCards.Create(7);
        using var target = new TargetModel(card, TrackerOptions.Default);
        var aligner = new DirectAligner(target);
        using var frame = Render(card, Tilted, cover);
        var truth = WorkingToFrame(card, target, Tilted);
        // The translation stands on the left, so it applies after the mapping and moves every
        // corner by the same number of frame pixels.
        var start = Homography.Translate(dx, dy) * truth;

        var refined = Refine(aligner, frame.Image, start, coarseFirst: true);

        Assert.NotNull(refined);
        // Proves the start was really off, so an aligner that returned its input would fail. The
        // smallest shift, 1.5 and -1.0, moves each corner by about 1.8 px.
        Assert.True(CornerError(start, truth, target) > 1.5);
        var error = CornerError(refined.Value, truth, target);
        Assert.True(error < maxError, $"corner error {error:F3} px");
    }

    [Fact]
    public void ARefinementAfterAnotherGivesWhatAFreshAlignerGives()
    {
        using var card = SyntheticCards.Create(8);
        using var target = new TargetModel(card, TrackerOptions.Default);
        var second = new CardPlacement(0.45, 0.55, 0.45, RollDegrees: -5, TiltYDegrees: 15);
        using var covered = Render(card, Tilted, 0.4);
        using var clear = Render(card, second, 0);
        var start = Homography.Translate(1.0, -1.5) * WorkingToFrame(card, target, second);

        var used = new DirectAligner(target);
        // Fills the aligner's buffers with a different placement and a partly covered card, so
        // that leftovers would show in the next refinement.
        Assert.NotNull(Refine(used, covered.Image, Homography.Translate(2, 2) * WorkingToFrame(card, target, Tilted), coarseFirst: true));
        var afterUse = Refine(used, clear.Image, start, coarseFirst: false);
        var fresh = Refine(new DirectAligner(target), clear.Image, start, coarseFirst: false);

        Assert.NotNull(fresh);
        // Compared exactly, without a tolerance: the same frame and start must give identical
        // numbers whatever the aligner did before.
        Assert.Equal(fresh.Value.ToArray(), afterUse!.Value.ToArray());
    }

    private static SyntheticFrame Render(Mat card, CardPlacement placement, double cover)
    {
        using var desk = SyntheticCards.Clutter(31, Sequences.Camera.Width, Sequences.Camera.Height);
        using var renderer = new SequenceRenderer(card, desk, Sequences.Camera, 0.15, 3);
        return renderer.Render(new FramePlan(placement, FrameConditions.Clear with { Cover = cover }), 0);
    }

    private static Homography WorkingToFrame(Mat card, TargetModel target, CardPlacement placement)
    {
        using var desk = SyntheticCards.Clutter(31, Sequences.Camera.Width, Sequences.Camera.Height);
        using var renderer = new SequenceRenderer(card, desk, Sequences.Camera, 0.15, 3);
        // Read from right to left: working pixels are first scaled up to card pixels, then
        // projected into the frame. With a scale of 0.5, working x = 100 becomes card x = 200. The
        // axes have separate factors. The renderer's arguments must match those in Render, or the
        // truth would not fit the picture.
        return renderer.Project(placement).Homography * Homography.Scale(1 / target.Scale, 1 / target.ScaleY);
    }

    private static Homography? Refine(DirectAligner aligner, Mat image, Homography start, bool coarseFirst)
    {
        using var gray = ImageOps.ToGray(image);
        using var pyramid = new FramePyramid(gray);
        return aligner.Refine(pyramid, start, coarseFirst);
    }

    private static double CornerError(Homography estimate, Homography truth, TargetModel target)
    {
        var a = estimate.Corners(target.Size.Width, target.Size.Height);
        var b = truth.Corners(target.Size.Width, target.Size.Height);
        // Mean distance in frame pixels between matching corners of the working-size card under
        // the two homographies.
        return a.Zip(b).Average(p => p.First.DistanceTo(p.Second));
    }
}
