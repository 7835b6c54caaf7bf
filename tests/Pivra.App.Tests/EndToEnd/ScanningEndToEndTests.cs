using System.Diagnostics;
using Pivra.Ar;
using Pivra.Ar.Cameras.Desk;
using Pivra.Engine;
using Xunit.Abstractions;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>
/// Scanning in the real window over the virtual desk: a card is scanned and its content placed; the phone then moves
/// on so that card slips out at the edge of the view while the next card lies in full view, and the next card's
/// content follows at once instead of the scan screen staying up with a card in view.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScanningEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-scan-e2e-");

    [WindowTheory]
    [InlineData("wedding-card", "wedding_invite_v1", "birthday-card", "birthday_invite_v1")] // lost at the left edge
    [InlineData("photo-card", "photo_memories_v1", "birthday-card", "birthday_invite_v1")] // lost at the right edge
    public void A_card_lost_at_the_edge_of_the_view_gives_way_to_the_card_in_view_within_two_seconds(
        string firstName, string firstBundle, string secondName, string secondBundle)
    {
        var cards = DemoContent.Cards();
        var layout = DeskLayout.Arrange(DeskCards.Load(DemoContent.Path)).Cards;
        var first = layout.Single(c => c.Name == firstName);
        var second = layout.Single(c => c.Name == secondName);
        Assert.True(Math.Abs(first.Y - second.Y) < 1e-9 && Math.Abs(first.X - second.X) > 0.2, "the two cards lie side by side");
        using var app = new WindowApp(_root.FullName, "virtual");
        var world = app.World;
        var log = app.Log;

        var desk = app.WaitForDesk();

        // The phone held squarely over the first card: recognised, tracked, its invitation placed.
        desk.Pose = new PhonePose(first.X, first.Y, 0.3);
        var firstClone = firstBundle + "(Clone)";
        Assert.True(app.RunUntil(() => SceneObject.Find(firstClone) is not null, 60), "first card's content never placed:\n" + app.Trace(60));

        // A quick move sideways and up: the first card slides out at the edge, the second comes into full view.
        var lostBefore = log.Count("Tracking lost");
        var from = desk.Pose;
        var to = new PhonePose(second.X + 0.03 * Math.Sign(first.X - second.X), second.Y, 0.4);
        for (var i = 1; i <= 12; i++)
        {
            var t = i / 12.0;
            desk.Pose = new PhonePose(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t, from.Height + (to.Height - from.Height) * t);
            world.Step();
            Thread.Sleep(16);
        }

        Assert.True(app.RunUntil(() => log.Count("Tracking lost") > lostBefore, 20), "first card never lost:\n" + app.Trace(60));
        var sinceLost = Stopwatch.StartNew();
        var recognition = SceneObject.FindObjectOfType<CloudRecognition>()!;
        var queriesAtLoss = recognition.QueriesSent;
        var secondClone = secondBundle + "(Clone)";
        Assert.True(app.RunUntil(() => SceneObject.Find(secondClone) is not null, 20), "second card's content never placed:\n" + app.Trace(60));
        var took = sinceLost.Elapsed;
        var queries = recognition.QueriesSent - queriesAtLoss;
        output.WriteLine($"second card's content {took.TotalSeconds:F2} s and {queries} queries after the loss");

        // Counted in queries, not seconds, so a busy machine does not decide: at five queries a second the two
        // seconds allowed are ten queries, and waiting out the lost card's hold-back alone takes about that many.
        Assert.True(queries <= 5, $"the second card's content took {queries} queries ({took.TotalSeconds:F2} s) after the loss:\n" + app.Trace(60));
        Assert.Null(SceneObject.Find(firstClone));
        Assert.Equal("ImageTarget", SceneObject.Find(secondClone)!.Transform.Parent!.SceneObject.Name);
        var secondId = cards.Single(c => c.Name == secondName).Id;
        Assert.Contains("UniqueTargetId: " + secondId, log.Messages);
    }

    public void Dispose()
    {
        try
        {
            _root.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
