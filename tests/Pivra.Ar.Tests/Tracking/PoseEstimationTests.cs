/*
 * Compares the pose recovered from a tracked card with the pose the frame was rendered from, then
 * checks the camera model that both depend on. The rendered tests build a tracker and a frame from
 * one seed, process the frame once and pass the result to the pose estimator with the card's
 * physical width. The remaining tests cover refused inputs and the focal length formula.
 */
using System.Numerics;
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>IPPE pose from the tracked homography matches the generator's true pose, in metres and degrees.</summary>
public sealed class PoseEstimationTests
{
    [Theory]
    [InlineData(0.5, 0.5, 0.5, 0, 0, 0)]
    [InlineData(0.4, 0.6, 0.35, 30, 25, -15)]
    [InlineData(0.55, 0.45, 0.7, -60, -35, 20)]
    public void PoseMatchesTheTruth(double x, double y, double width, double roll, double tiltX, double tiltY)
    {
        // The seed must equal the one given to Render, which builds its own card from it; with
        // different seeds the tracker would look for a card that isn't in the frame.
        using var card = SyntheticCards.Create(91);
        using var tracker = new PlanarTracker(card);
        using var frame = Sequences.Render(91, new CardPlacement(x, y, width, roll, tiltX, tiltY));
        var result = tracker.Process(frame.Image);

        // The width of 0.15 must match the one Sequences hands its renderer, because a homography
        // alone fixes translation only up to scale: doubling the width would double the estimated
        // distance.
        var pose = PlanarTracker.EstimatePose(result, tracker.TargetSize, 0.15, Sequences.Camera);

        Assert.NotNull(pose);
        var truth = frame.CameraFromTarget!.Value;
        var depth = truth.Translation.Z;
        // The allowance grows with distance: at a depth of 0.5 m the position may be off by 5 mm.
        Assert.True(Vector3.Distance(pose.Translation, truth.Translation) < depth * 0.01,
            $"translation {pose.Translation} vs {truth.Translation}");
        Assert.True(RotationAngleDegrees(pose.CameraFromTarget, truth) < 0.5, $"{RotationAngleDegrees(pose.CameraFromTarget, truth):F2}°");
        Assert.True(pose.ReprojectionError < 0.1);
    }

    [Fact]
    public void CentreOfTheCardProjectsToTheCardsCentre()
    {
        using var card = SyntheticCards.Create(92);
        using var tracker = new PlanarTracker(card);
        using var frame = Sequences.Render(92, new CardPlacement(0.3, 0.6, 0.4, 10, 20, 30));
        var result = tracker.Process(frame.Image);
        var pose = PlanarTracker.EstimatePose(result, tracker.TargetSize, 0.15, Sequences.Camera)!;

        var k = Sequences.Camera;
        // The target's origin is the card's centre, so transforming zero yields the pose's
        // translation, which the pinhole formula below turns into a pixel.
        var c = Vector3.Transform(Vector3.Zero, pose.CameraFromTarget);
        // Here the centre is given in target pixels, counted from the top-left corner, and goes
        // through the tracked homography. The two routes must meet within half a pixel.
        var centre = result.MapTargetPoint(tracker.TargetSize.Width / 2.0, tracker.TargetSize.Height / 2.0)!.Value;

        Assert.Equal(centre.X, k.Fx * c.X / c.Z + k.Cx, 0.5);
        Assert.Equal(centre.Y, k.Fy * c.Y / c.Z + k.Cy, 0.5);
    }

    [Fact]
    public void NoPoseWithoutAHomographyOrAWidth()
    {
        var lost = new TrackResult(TrackState.NotFound, null, null, 0, true, 1);
        var found = new TrackResult(TrackState.Tracked, [new(0, 0), new(10, 0), new(10, 10), new(0, 10)],
            Homography.Translate(300, 200), 1, false, 1);

        // Each refused call spoils one input, and the last call, with the same found result and
        // good values, does give a pose, so the nulls can be traced to the input that changed.
        Assert.Null(PlanarTracker.EstimatePose(lost, new Size(100, 70), 0.15, Sequences.Camera));
        Assert.Null(PlanarTracker.EstimatePose(found, new Size(100, 70), 0, Sequences.Camera));
        Assert.Null(PlanarTracker.EstimatePose(found, new Size(100, 70), double.NaN, Sequences.Camera));
        Assert.Null(PlanarTracker.EstimatePose(found, new Size(0, 70), 0.15, Sequences.Camera));
        Assert.NotNull(PlanarTracker.EstimatePose(found, new Size(100, 70), 0.15, Sequences.Camera));
    }

    [Theory]
    [InlineData(640, 480, 50)]
    [InlineData(1280, 720, 60)]
    public void IntrinsicsFromFieldOfView(int width, int height, double fov)
    {
        var k = CameraIntrinsics.FromFieldOfView(width, height, fov);

        Assert.Equal(width / 2.0, k.Cx);
        Assert.Equal(height / 2.0, k.Cy);
        Assert.Equal(k.Fx, k.Fy);
        // The angle is vertical, and dividing by 360 halves it while converting to radians. For a
        // height of 480 and 50°, 240 / tan 25° gives about 514.7.
        Assert.Equal(height / 2.0 / Math.Tan(fov * Math.PI / 360), k.Fy, 1e-9);
        Assert.Equal(fov, k.VerticalFovDegrees, 1e-9);
    }

    /// <summary>
    /// Both ends of the angle range are refused: at 0 the tangent is 0 and the focal length would
    /// be a division by zero, while at 180 the half angle is 90° and the focal length shrinks to
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 480, 50)]
    [InlineData(640, -1, 50)]
    [InlineData(640, 480, 0)]
    [InlineData(640, 480, 180)]
    public void IntrinsicsRefuseNonsense(int width, int height, double fov) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraIntrinsics.FromFieldOfView(width, height, fov));

    /// <summary>
    /// Gives the single turn that takes one rotation to the other, ignoring translation. For a 90°
    /// difference the dot product is about 0.7071, whose arc cosine is 45°, doubled to 90.
    /// </summary>
    private static double RotationAngleDegrees(Matrix4x4 a, Matrix4x4 b)
    {
        var qa = Quaternion.CreateFromRotationMatrix(a);
        var qb = Quaternion.CreateFromRotationMatrix(b);
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // cap at 1 stops rounding from pushing Acos out of its domain, where it returns NaN and
        // the comparison would fail.
        var dot = Math.Min(1.0, Math.Abs(Quaternion.Dot(Quaternion.Normalize(qa), Quaternion.Normalize(qb))));
        return 2 * Math.Acos(dot) * 180 / Math.PI;
    }
}
