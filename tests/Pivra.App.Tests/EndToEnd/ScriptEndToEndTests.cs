/*
 * Plays one user's path in a single window, to show that an invitation scanned once opens again
 * after the studio has been stopped. The test starts the studio itself and gives its address to
 * the app, so it can end the studio halfway while the app runs on. The app's data directory links
 * the two halves: the scan must have left the bundle and the card's picture there before the
 * studio goes down. App, studio and screenshots all write under one temporary root.
 */
using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>
/// Scripts drive the real app in the real window: a demo invitation scanned on the virtual desk, closed, and
/// reopened from the recents panel after the publisher's servers were stopped, then a screenshot of it saved.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScriptEndToEndTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-script-");

    [WindowFact]
    public void A_scanned_invitation_reopens_from_the_recents_panel_with_the_servers_stopped()
    {
        var card = DemoContent.Cards().Single(c => c.Name == "wedding-card");
        const string bundle = "wedding_invite_v1";
        var studio = Pivra.Studio.StudioHost.StartAsync(new Pivra.Studio.StudioOptions
        {
            DataDir = Path.Combine(_root.FullName, "studio"),
            DemoContentDir = DemoContent.Path,
        }).GetAwaiter().GetResult();
        // Not a using declaration, since the finally block has to dispose the app before the
        // studio it talks to.
        var app = new WindowApp(_root.FullName, "virtual", "--server", studio.BaseUrl);
        try
        {
            var world = app.World;
            string Trace() => app.Trace(50);
            var data = world.Platform.PersistentDataPath;

            app.RunScript("look-at wedding-card\nwait-log Tracking Found 60\n");
            // Both conditions share one wait, because placed content alone does not show that the
            // scan was recorded, and the studio is stopped soon after.
            Assert.True(app.RunUntil(() => SceneObject.Find(bundle + "(Clone)") is not null
                                               && File.Exists(data + "/3D/MetaData/" + card.Id + "/" + card.Id + ".jpg"), 60),
                "the invitation was never placed and recorded:\n" + Trace());
            Assert.True(File.Exists(data + "/3D/" + bundle));

            // Looking away keeps the card from being scanned again after Close, which would place
            // a new clone and spoil the next wait.
            app.RunScript("click Close\nlook-away\n");
            Assert.True(app.RunUntil(() => SceneObject.Find(bundle + "(Clone)") is null, 10), Trace());
            // Stopped only once the first clone is gone, so the clone found later can only come
            // from the reopening.
            studio.DisposeAsync().AsTask().GetAwaiter().GetResult();

            var shot = Path.Combine(_root.FullName, "reopened.png");
            app.RunScript($"click Recent\nclick {card.Id}\nwait-log File Found!!!! 30\nwait 0.5\nshot {shot}\n");

            var placed = SceneObject.Find(bundle + "(Clone)");
            Assert.True(placed is not null, "not reopened:\n" + Trace());
            Assert.Equal("RecentContent", placed!.Transform.Parent!.SceneObject.Name);
            Assert.EndsWith("wedding_film_v1.mp4", placed.GetComponent<InvitationController>()!.player!.url, StringComparison.Ordinal);
            Assert.True(SceneObject.Find("Close")!.ActiveSelf);
            // No card is scanned behind a reopened invitation, and the torch and menu wait for Close.
            Assert.False(SceneObject.FindObjectOfType<CloudRecognition>(includeInactive: true)!.Enabled);
            Assert.False(SceneObject.FindObjectOfType<CloudTrackbleEventHandler>()!.TorchButton!.ActiveSelf);
            var picture = Pivra.Engine.Pictures.PictureDecoder.Decode(File.ReadAllBytes(shot), Pivra.Engine.Pictures.PictureLimits.Default);
            // 540 by 1170 is the size WindowApp gives its window, so the shot must cover all of
            // it.
            Assert.Equal((540, 1170), (picture.Width, picture.Height));

            // A screenshot of the reopened invitation, saved into the gallery's folder.
            var pictures = Path.Combine(_root.FullName, "Pictures");
            // Set before the Screenshot click, so the save lands in a new folder where exactly one
            // file is expected.
            SceneObject.Find("UI")!.GetComponent<UIManager>()!.Gallery.Folder = pictures;
            app.RunScript("click Screenshot\nclick Save\nwait-log Screenshot saved to 30\n");
            var saved = Assert.Single(Directory.GetFiles(Path.Combine(pictures, UIManager.GalleryAlbum)));
            Assert.StartsWith("Screenshot-", Path.GetFileName(saved), StringComparison.Ordinal);
            var jpeg = Pivra.Engine.Pictures.PictureDecoder.Decode(File.ReadAllBytes(saved), Pivra.Engine.Pictures.PictureLimits.Default);
            Assert.Equal((540, 1170), (jpeg.Width, jpeg.Height));
            Assert.True(SceneObject.Find("ShareSheet")!.ActiveSelf, "no share chooser:\n" + Trace());
        }
        finally
        {
            app.Dispose();
            // After a full run this is the second disposal of the studio; after a failure before
            // the stop above it is the first.
            studio.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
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
