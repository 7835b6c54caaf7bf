/*
 * Drives a simulated desk camera over known demo cards and checks what an observer reports. Start
 * builds the world, keeps cloud scanning off and records status changes; each test then hands a
 * made-up search result to EnableObserver, moves or darkens the desk, and steps the world until
 * the expected status appears. Nothing advances between steps, so a change to the desk is seen
 * only after StepUntil, StepFor or StepFrames. The recorded list is checked as well as the current
 * status, because a brief wrong status would be gone by the time the last one is read.
 */
using System.Numerics;
using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tests.Support;
using Pivra.Engine;

namespace Pivra.Ar.Tests.Observing;

[Collection(DemoStudioCollection.Name)]
public sealed class ObserverTests(DemoStudio demo)
{
    /// <summary>
    /// Statuses is the live list the status handler appends to, so it keeps growing as the world is
    /// stepped. The test that receives a Setup owns World and disposes it.
    /// </summary>
    private sealed record Setup(ArTestWorld World, VirtualDeskSource Desk, CloudRecognition Recognition, SceneObject Target, List<TargetStatus> Statuses);

    /// <summary>
    /// The handler is attached before any target is enabled, so the very first status lands in the
    /// list. Recognition stays disabled to keep scanning from raising results of its own; the tests
    /// need it only initialised, which is waited for here.
    /// </summary>
    private Setup Start(PhonePose start)
    {
        var world = new ArTestWorld(new ArOptions { RecognitionUrl = demo.BaseUrl, DeskCardsPath = demo.DemoDir, DeskStart = start });
        world.StartCamera();
        world.Engine.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
        var recognition = new SceneObject("CloudRecognition").AddComponent<CloudRecognition>();
        recognition.Enabled = false;
        var target = new SceneObject("ImageTarget");
        var observer = target.AddComponent<ObserverBehaviour>();
        var statuses = new List<TargetStatus>();
        observer.OnTargetStatusChanged += (_, status) => statuses.Add(status);
        Assert.True(world.StepUntil(() => recognition.IsInitialized));
        return new Setup(world, (VirtualDeskSource)world.Engine.Source!, recognition, target, statuses);
    }

    /// <summary>Steps until the camera has delivered this many more frames, each one the tracker looked at.</summary>
    private static bool StepFrames(Setup s, int frames)
    {
        // Progress is counted in frame sequence numbers, not in time, so a slow machine takes
        // longer but still gets the full number. No frame yet counts as 0.
        var from = s.World.Engine.LatestFrame?.Sequence ?? 0;
        return s.World.StepUntil(() => (s.World.Engine.LatestFrame?.Sequence ?? 0) >= from + frames);
    }

    /// <summary>
    /// Stands in for a cloud answer: the desk card is matched by name to the service's card to get
    /// its id. Single throws if the name is missing or occurs twice.
    /// </summary>
    private CloudSearchResult ResultFor(DeskCard card)
    {
        var target = demo.Cards.Single(c => c.Name == card.Name);
        return new CloudSearchResult(target.Id, target.Name, null, 4);
    }

    [Fact]
    public void Status_follows_a_fly_over_of_the_card_and_the_object_lies_on_it()
    {
        var card = demo.DeskLayoutOfCards()[2];
        // The phone starts 0.35 m to the side at the same height, so the card is out of view until
        // the glide brings it in.
        var away = new PhonePose(card.X - 0.35, card.Y, 0.3);
        var s = Start(away);
        using var _ = s.World;
        var observer = s.Target.GetComponent<ObserverBehaviour>()!;
        Assert.Equal(TargetStatus.NotObserved, observer.TargetStatus);

        s.Recognition.EnableObserver(ResultFor(card), s.Target);
        Assert.Equal(card.Name, observer.TargetName);
        // The width is known only after the target has been prepared, and the second status shows
        // that initialising is over. Going on earlier would let the following 15 frames pass
        // without a tracker looking.
        Assert.True(s.World.StepUntil(() => observer.TargetWidth is not null && s.Statuses.Count > 1));
        Assert.True(StepFrames(s, 15));
        Assert.DoesNotContain(s.Statuses, st => st.Status != Status.NoPose);

        // Glide over the card and hold still above its centre.
        for (var i = 1; i <= 30; i++)
        {
            // Each step moves 0.35 / 30, about 0.012 m, so the card slides into view over one
            // second of stepping instead of jumping there. At i = 30 the phone is above card.X.
            s.Desk.Pose = away with { X = away.X + 0.35 * i / 30 };
            s.World.StepFor(1.0 / 30);
        }

        Assert.True(s.World.StepUntil(() => observer.TargetStatus.Status == Status.Tracked, 10));
        Assert.True(StepFrames(s, 15));
        Assert.Equal(new TargetStatus(Status.Tracked, StatusInfo.Normal), observer.TargetStatus);

        // Straight above the card's centre at 0.3 m: the card lies 0.3 m ahead, facing the camera, its top edge
        // turned by the card's angle on the desk. Lengths are in card widths.
        var position = s.Target.Transform.Position;
        // Positions are in card widths, so metres are divided by the width: at 0.3 m a card 0.1 m
        // wide would lie 3 units ahead. The range below allows 4 % either way.
        var expectedDistance = 0.3 / (float)card.WidthMetres;
        Assert.InRange(position.Z, expectedDistance * 0.96f, expectedDistance * 1.04f);
        Assert.InRange(Math.Abs(position.X), 0, 0.08f);
        Assert.InRange(Math.Abs(position.Y), 0, 0.08f);
        // The object's local Y is the card's normal and the camera looks along +Z, so a card
        // facing it has its normal along -Z. A dot product above 0.99 allows about 8 degrees of
        // tilt.
        var normal = Vector3.Transform(Vector3.UnitY, s.Target.Transform.Rotation);
        Assert.True(Vector3.Dot(normal, -Vector3.UnitZ) > 0.99f, $"card normal {normal}");
        var top = Vector3.Transform(Vector3.UnitZ, s.Target.Transform.Rotation);
        var angle = card.AngleDegrees * Math.PI / 180;
        // The card's angle turns its top edge anticlockwise in the picture: 0 degrees gives (0, 1,
        // 0) and 90 degrees gives (-1, 0, 0).
        var expectedTop = new Vector3((float)-Math.Sin(angle), (float)Math.Cos(angle), 0);
        Assert.True(Vector3.Dot(top, expectedTop) > 0.99f, $"top edge {top}, expected {expectedTop}");

        // Fly off the card: the pose goes.
        s.Desk.Pose = away;
        // Loss comes in two stages, so there are two waits: first NoPose with a reason, then plain
        // NotObserved once that reason has lapsed.
        Assert.True(s.World.StepUntil(() => observer.TargetStatus.Status == Status.NoPose, 10));
        Assert.True(s.World.StepUntil(() => observer.TargetStatus == TargetStatus.NotObserved, 10), string.Join(", ", s.Statuses));

        var order = s.Statuses.Select(st => st.Status).ToList();
        var firstTracked = order.IndexOf(Status.Tracked);
        // The history is read from the start, which holds only because the handler was attached
        // before EnableObserver was called.
        Assert.Equal(new TargetStatus(Status.NoPose, StatusInfo.Initializing), s.Statuses[0]);
        // Before the first tracked frame the card is at most detected, never limited (which would read as lost).
        Assert.True(firstTracked > 0, string.Join(", ", s.Statuses));
        Assert.All(order.Take(firstTracked), st => Assert.True(st is Status.NoPose or Status.Detected, string.Join(", ", s.Statuses)));
        // The pattern covers both reasons, so a NoPose after tracking with either one passes;
        // which of them appears depends on how the loss looked to the tracker.
        Assert.Contains(s.Statuses.Skip(firstTracked), st => st.Status == Status.NoPose && st.StatusInfo is StatusInfo.Relocalizing or StatusInfo.ExcessiveMotion);
    }

    [Theory]
    [InlineData(0.3, true)]
    [InlineData(0.45, true)]
    [InlineData(0.6, true)]
    [InlineData(0.3, false)]
    [InlineData(0.45, false)]
    [InlineData(0.6, false)]
    public void Notches_up_and_down_keep_the_card_tracked_throughout(double height, bool wheel)
    {
        var card = demo.DeskLayoutOfCards()[0];
        var s = Start(new PhonePose(card.X, card.Y, height));
        using var _ = s.World;
        var observer = s.Recognition.EnableObserver(ResultFor(card), s.Target)!;
        Assert.True(s.World.StepUntil(() => observer.TargetStatus.Status == Status.Tracked, 15));
        // Statuses up to this point belong to finding the card; the check at the end skips them
        // and looks at the notches alone.
        var from = s.Statuses.Count;

        // Five notches down in quick succession, as a finger turns a wheel, then three back up: through the desk's
        // controls the phone glides; set directly, each notch is a tenth's jump between two frames.
        foreach (var notches in new[] { 1, 1, 1, 1, 1, -1, -1, -1 })
        {
            if (wheel)
            {
                s.Desk.HandleInput(new InputState { WheelDelta = notches }, 1f / 60, new Vector2(540, 1170));
            }
            else
            {
                // A notch of 1 lowers the phone to 0.9 of its height, 0.3 to 0.27 m, and -1
                // divides by 0.9 again.
                s.Desk.Pose = s.Desk.Pose with { Height = s.Desk.Pose.Height * Math.Pow(0.9, notches) };
            }

            // Each notch is seen by the tracker on its own, however busy the machine: a slow frame must not fold
            // two jumps into one.
            Assert.True(StepFrames(s, 3));
        }

        // The comparison is exact, so a glide has to land on its goal and not merely come near it.
        // Five down and three up leave two: 0.3 * 0.9 * 0.9 = 0.243 m.
        Assert.True(s.World.StepUntil(() => s.Desk.Pose.Height == s.Desk.HeightGoal, 10));
        Assert.Equal(height * Math.Pow(0.9, 2), s.Desk.Pose.Height, 6);
        Assert.True(StepFrames(s, 10));

        Assert.All(s.Statuses.Skip(from), st => Assert.True(st.Status == Status.Tracked, string.Join(", ", s.Statuses.Skip(from))));
        Assert.Equal(Status.Tracked, observer.TargetStatus.Status);
    }

    [Fact]
    public void A_dark_room_reports_insufficient_light()
    {
        var card = demo.DeskLayoutOfCards()[0];
        var s = Start(new PhonePose(card.X, card.Y, 0.3));
        using var _ = s.World;
        var observer = s.Recognition.EnableObserver(ResultFor(card), s.Target)!;
        Assert.True(s.World.StepUntil(() => observer.TargetStatus.Status == Status.Tracked, 15));

        // The light drops only after tracking has begun, so the test covers losing a good pose to
        // darkness. Either Limited or NoPose would do, as long as the reason is the light.
        s.Desk.RoomLight = 0.05;
        Assert.True(s.World.StepUntil(() => observer.TargetStatus.StatusInfo == StatusInfo.InsufficientLight, 10), string.Join(", ", s.Statuses));
        Assert.NotEqual(Status.Tracked, observer.TargetStatus.Status);
    }

    [Fact]
    public void Clearing_keeps_or_destroys_the_objects_as_asked()
    {
        var card = demo.DeskLayoutOfCards()[0];
        var s = Start(new PhonePose(card.X, card.Y, 0.3));
        using var _ = s.World;
        var observer = s.Recognition.EnableObserver(ResultFor(card), s.Target)!;
        var destroyed = 0;
        // Counts over both clearings below: the total of 1 at the end also proves that the first,
        // keeping one raised nothing.
        observer.OnBehaviourDestroyed += _ => destroyed++;
        Assert.True(s.World.StepUntil(() => observer.TargetStatus.Status == Status.Tracked, 15));

        s.Recognition.ClearObservers(false);
        // Clearing takes effect as the world is stepped, so the recorded status is awaited before
        // the observer's own fields are read.
        Assert.True(s.World.StepUntil(() => s.Statuses[^1] == TargetStatus.NotObserved));
        Assert.False(s.Target.IsDestroyed);
        Assert.Null(observer.TargetId);
        Assert.Equal(TargetStatus.NotObserved, observer.TargetStatus);
        Assert.Equal(TargetStatus.NotObserved, s.Statuses[^1]);

        // Enabling again on the same object reuses its observer.
        Assert.Same(observer, s.Recognition.EnableObserver(ResultFor(card), s.Target));
        Assert.True(s.World.StepUntil(() => observer.TargetStatus.Status == Status.Tracked, 15));
        s.Recognition.ClearObservers(true);
        Assert.True(s.World.StepUntil(() => s.Target.IsDestroyed));
        Assert.Equal(1, destroyed);
    }
}
