using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>
/// The whole scan in the real window: embedded servers with the demo content, a file camera showing a
/// demo invitation card, recognition, the bundle downloaded and cached, the content placed with its video
/// showing, then the card gone and the content with it.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScanCardEndToEndTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-e2e-");

    [WindowFact]
    public void A_card_in_view_is_recognised_and_its_invitation_placed_then_removed_when_it_leaves()
    {
        var card = DemoContent.Cards().First(c => c.Name == "wedding-card");
        var bundleName = "wedding_invite_v1";
        var footage = CardFootage.Write(Path.Combine(_root.FullName, "camera"), card.Image, withCard: 240, without: 150);
        using var app = new WindowApp(_root.FullName, "file:" + footage);
        var world = app.World;
        var log = app.Log;

        Assert.True(app.RunUntil(() => log.Contains("Tracking Found"), 40), "card never found:\n" + app.Trace());
        var cached = world.Platform.PersistentDataPath + "/3D/" + bundleName;
        Assert.True(app.RunUntil(() => SceneObject.Find(bundleName + "(Clone)") is not null, 30), "content never placed:\n" + app.Trace());
        Assert.True(File.Exists(cached));
        var placed = SceneObject.Find(bundleName + "(Clone)")!;
        Assert.Equal("ImageTarget", placed.Transform.Parent!.SceneObject.Name);
        var controller = placed.GetComponent<InvitationController>()!;
        Assert.True(app.RunUntil(() => controller.player!.FramesShown > 0, 30), "video never showed a frame:\n" + app.Trace());
        Assert.False(controller.Loading.IsAlive() && controller.Loading!.ActiveSelf);

        // The footage then shows the desk alone: the card is lost and the content destroyed.
        var lostBefore = log.Count("Tracking lost");
        Assert.True(app.RunUntil(() => log.Count("Tracking lost") > lostBefore, 40), "card never lost:\n" + app.Trace());
        world.Step();
        world.Step();
        Assert.Null(SceneObject.Find(bundleName + "(Clone)"));
        Assert.True(placed.IsDestroyed);
        Assert.True(File.Exists(cached));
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
