using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tests.Support;
using Pivra.Engine;

namespace Pivra.Ar.Tests.Recognition;

[Collection(DemoStudioCollection.Name)]
public sealed class CloudRecognitionTests(DemoStudio demo)
{
    private ArCamera? _camera;

    /// <summary>Steps until the AR camera has shown this many more frames: each was one the recognition could have sent.</summary>
    private bool StepFrames(ArTestWorld world, int frames)
    {
        var from = _camera!.Frame?.Sequence ?? 0;
        return world.StepUntil(() => (_camera.Frame?.Sequence ?? 0) >= from + frames);
    }

    private sealed class Recorder
    {
        public List<CloudSearchResult> Results { get; } = [];

        public List<bool> States { get; } = [];

        public int Initialized { get; set; }
    }

    private (ArTestWorld World, CloudRecognition Recognition, Recorder Seen) Start(PhonePose start, bool enabled = true)
    {
        var world = new ArTestWorld(new ArOptions { RecognitionUrl = demo.BaseUrl, DeskCardsPath = demo.DemoDir, DeskStart = start });
        _camera = world.StartCamera();
        var holder = new SceneObject("CloudRecognition");
        var recognition = holder.AddComponent<CloudRecognition>();
        recognition.Enabled = enabled;
        var seen = new Recorder();
        recognition.RegisterOnInitializedHandler(_ => seen.Initialized++);
        recognition.RegisterOnNewSearchResultHandler(seen.Results.Add);
        recognition.RegisterOnStateChangedHandler(seen.States.Add);
        return (world, recognition, seen);
    }

    [Fact]
    public void Recognises_every_demo_card_from_the_desks_own_frames()
    {
        var layout = demo.DeskLayoutOfCards();
        var (world, recognition, seen) = Start(new PhonePose(layout[0].X, layout[0].Y, 0.3));
        using var _ = world;
        var desk = (VirtualDeskSource)world.Engine.Source!;
        foreach (var card in layout)
        {
            // The user moves the phone over the next card and scanning starts again.
            recognition.Enabled = false;
            desk.Pose = new PhonePose(card.X, card.Y, 0.25);
            // Frames already on their way show the last card: scanning starts on ones taken over this card.
            Assert.True(StepFrames(world, 3));
            recognition.Enabled = true;
            var before = seen.Results.Count;
            Assert.True(world.StepUntil(() => seen.Results.Count > before), $"{card.Name} was not recognised");

            var result = seen.Results[^1];
            var expected = demo.Cards.Single(c => c.Name == card.Name);
            Assert.Equal(expected.Id, result.UniqueTargetId);
            Assert.Equal(expected.Name, result.TargetName);
            Assert.False(string.IsNullOrEmpty(result.MetaData));
        }

        Assert.Equal(1, seen.Initialized);
    }

    [Fact]
    public void Delivers_exactly_one_result_per_enabling_and_reports_scanning_state()
    {
        var card = demo.DeskLayoutOfCards()[1];
        // Low enough that no neighbouring card enters the picture while it wiggles.
        var (world, recognition, seen) = Start(new PhonePose(card.X, card.Y, 0.22));
        using var _ = world;
        var desk = (VirtualDeskSource)world.Engine.Source!;

        Assert.True(world.StepUntil(() => seen.Results.Count > 0));
        // The picture keeps changing, so queries go on; the same card is not raised again.
        var queries = recognition.QueriesSent;
        for (var i = 0; i < 60; i++)
        {
            desk.Pose = desk.Pose with { X = card.X + 0.004 * Math.Sin(i / 5.0) };
            world.StepFor(0.025);
        }

        Assert.True(recognition.QueriesSent > queries, "no queries while the picture changed");
        Assert.Single(seen.Results);

        recognition.Enabled = false;
        var sentWhileDisabled = recognition.QueriesSent;
        Assert.True(StepFrames(world, 20));
        // At most the one answer already on its way when scanning stopped.
        Assert.InRange(recognition.QueriesSent - sentWhileDisabled, 0, 1);
        recognition.Enabled = true;
        Assert.True(world.StepUntil(() => seen.Results.Count > 1));

        // More answered queries of the same card in view raise nothing more.
        var answered = recognition.QueriesSent;
        var i2 = 0;
        Assert.True(world.StepUntil(() =>
        {
            desk.Pose = desk.Pose with { X = card.X + 0.004 * Math.Sin(i2++ / 5.0) };
            return recognition.QueriesSent >= answered + 3;
        }));

        Assert.Equal(2, seen.Results.Count);
        Assert.Equal(seen.Results[0], seen.Results[1]);
        Assert.Equal([true, false, true], seen.States);
    }

    [Fact]
    public void Sends_nothing_while_disabled()
    {
        var card = demo.DeskLayoutOfCards()[0];
        var (world, recognition, seen) = Start(new PhonePose(card.X, card.Y, 0.3), enabled: false);
        using var _ = world;

        Assert.True(world.StepUntil(() => recognition.IsInitialized));
        Assert.True(StepFrames(world, 30));

        Assert.Equal(0, recognition.QueriesSent);
        Assert.Empty(seen.Results);
        Assert.Empty(seen.States);
        Assert.Equal(1, seen.Initialized);
    }
}
