/*
 * Checks how raw tracker results, picture brightness and time are turned into the status an app
 * sees. An interpreter remembers earlier calls, so each test creates its own and feeds it results
 * in order with rising times in seconds; the same result can give a different status depending on
 * what came before. Seen and Missing supply the tracker results, and the third argument stays at
 * 640 throughout.
 */
using OpenCvSharp;
using Pivra.Ar.Observing;
using Pivra.Ar.Tracking;

namespace Pivra.Ar.Tests.Observing;

public sealed class StatusInterpreterTests
{
    /// <summary>
    /// The corners form a 200 pixel square whose left edge is at x, so two calls with different x
    /// look like a card that moved by the difference. The default quality of 0.4 lies below the 0.5
    /// threshold used in the detection test.
    /// </summary>
    private static TrackResult Seen(TrackState state, float x = 100, double quality = 0.4) =>
        new(state, [new Point2f(x, 100), new Point2f(x + 200, 100), new Point2f(x + 200, 300), new Point2f(x, 300)], Homography.Identity, quality, state == TrackState.Detected, 3);

    /// <summary>
    /// A result without corners or homography, as when the card is not in the picture.
    /// </summary>
    private static readonly TrackResult Missing = new(TrackState.NotFound, null, null, 0, true, 3);

    /// <summary>
    /// With no card in sight, brightness alone decides the reason: 120 counts as lit and 12 as
    /// dark.
    /// </summary>
    [Fact]
    public void Nothing_seen_in_a_lit_frame_is_not_observed_and_in_a_dark_one_insufficient_light()
    {
        var interpreter = new StatusInterpreter();

        Assert.Equal(TargetStatus.NotObserved, interpreter.Interpret(Missing, 120, 640, 0));
        Assert.Equal(new TargetStatus(Status.NoPose, StatusInfo.InsufficientLight), interpreter.Interpret(Missing, 12, 640, 0.1));
    }

    /// <summary>
    /// The order of calls matters. The same Limited result reads as Detected at 0.03 s and as
    /// Limited at 0.09 s, because a Tracked one came between. Darkness then replaces the reason at
    /// brightness 45, and at 20 it lowers even a Tracked result to Limited.
    /// </summary>
    [Fact]
    public void A_weak_pose_before_the_first_tracked_frame_is_still_only_detected()
    {
        var interpreter = new StatusInterpreter();

        Assert.Equal(Status.Detected, interpreter.Interpret(Seen(TrackState.Detected), 120, 640, 0).Status);
        Assert.Equal(Status.Detected, interpreter.Interpret(Seen(TrackState.Limited), 120, 640, 0.03).Status);
        Assert.Equal(new TargetStatus(Status.Tracked, StatusInfo.Normal), interpreter.Interpret(Seen(TrackState.Tracked), 120, 640, 0.06));
        Assert.Equal(new TargetStatus(Status.Limited, StatusInfo.InsufficientFeatures), interpreter.Interpret(Seen(TrackState.Limited), 120, 640, 0.09));
        Assert.Equal(new TargetStatus(Status.Limited, StatusInfo.InsufficientLight), interpreter.Interpret(Seen(TrackState.Limited), 45, 640, 0.12));
        Assert.Equal(new TargetStatus(Status.Limited, StatusInfo.InsufficientLight), interpreter.Interpret(Seen(TrackState.Tracked), 20, 640, 0.15));
    }

    /// <summary>
    /// With the threshold at 0.5, quality 0.4 stays Detected and 0.8 is promoted to Tracked on the
    /// first frame. At brightness 20 the same 0.8 is not promoted.
    /// </summary>
    [Theory]
    [InlineData(0.4, 120, Status.Detected)]
    [InlineData(0.8, 120, Status.Tracked)]
    [InlineData(0.8, 20, Status.Detected)]
    public void A_detection_counts_as_tracked_once_it_verifies_as_strongly_as_tracking(double quality, double brightness, Status expected)
    {
        var interpreter = new StatusInterpreter(trackedQuality: 0.5);

        Assert.Equal(expected, interpreter.Interpret(Seen(TrackState.Detected, quality: quality), brightness, 640, 0).Status);
    }

    /// <summary>
    /// The last step before the loss picks the reason: 2 pixels means Relocalizing, 60 means
    /// ExcessiveMotion. The card is first missed at 0.06 s; half a second later the reason still
    /// stands, 3 seconds later it has lapsed to NotObserved.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5, StatusInfo.Relocalizing)]
    [InlineData(60f, 0.5, StatusInfo.ExcessiveMotion)]
    [InlineData(2f, 3.0, StatusInfo.NotObserved)]
    public void Losing_the_card_tells_why_for_a_while(float lastStep, double secondsLater, StatusInfo expected)
    {
        var interpreter = new StatusInterpreter();
        interpreter.Interpret(Seen(TrackState.Detected), 120, 640, 0);
        interpreter.Interpret(Seen(TrackState.Tracked, 100 + lastStep), 120, 640, 0.03);
        interpreter.Interpret(Missing, 120, 640, 0.06);

        Assert.Equal(new TargetStatus(Status.NoPose, expected), interpreter.Interpret(Missing, 120, 640, 0.06 + secondsLater));
    }

    /// <summary>
    /// The card returns 0.27 s after it was last tracked, so the detection carries Relocalizing as
    /// its reason.
    /// </summary>
    [Fact]
    public void Finding_the_card_again_soon_after_losing_it_is_relocalising()
    {
        var interpreter = new StatusInterpreter();
        interpreter.Interpret(Seen(TrackState.Detected), 120, 640, 0);
        interpreter.Interpret(Seen(TrackState.Tracked), 120, 640, 0.03);
        interpreter.Interpret(Missing, 120, 640, 0.06);

        Assert.Equal(new TargetStatus(Status.Detected, StatusInfo.Relocalizing), interpreter.Interpret(Seen(TrackState.Detected), 120, 640, 0.3));
    }
}
