/*
 * Opens generated demo bundles through the app's own loader and then plays one invitation as a
 * guest would. The first test loads the files in the bundle folder one after another and reads the
 * log at the end, because a refused type is reported there and not thrown. The second starts a
 * studio on a temporary data folder, takes the wedding card's metadata, instantiates its template
 * and presses the buttons by their scene paths. Loads and web replies arrive only while the test
 * world is stepped, so results are awaited with StepUntil.
 */
using System.Text.Json;
using Pivra.App.Tests.EndToEnd;
using Pivra.Engine;
using Pivra.Studio;

namespace Pivra.App.Tests.Invitation;

/// <summary>The generated demo bundles open with the app's types, and a demo invitation's social panel, gallery and calendar work against the studio.</summary>
public sealed class DemoInvitationTests
{
    /// <summary>
    /// Both tests rely on a bundle's file name also being the name of the asset inside it.
    /// </summary>
    private static string BundleFolder => Path.Combine(DemoContent.Path, "www", "content", "bundles");

    [Fact]
    public void Every_demo_bundle_opens_and_builds_its_template()
    {
        using var t = new AppTestWorld();
        t.Step();
        var files = Directory.GetFiles(BundleFolder);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bundle = ContentBundle.LoadFromMemory(File.ReadAllBytes(file));
            Assert.True(bundle is not null, file + "\n" + string.Join("\n", t.Log.Messages));
            var load = bundle.LoadAssetAsync(Path.GetFileName(file));
            Assert.True(t.StepUntil(() => load.IsDone));
            Assert.NotNull(load.Asset);
            // Templates without an InvitationController skip this check. For the others it follows
            // list, prefab and item component, so a reference lost anywhere along that chain fails
            // here.
            if (load.Asset.GetComponent<InvitationController>() is { } controller)
            {
                Assert.NotNull(controller.List!.GetComponent<ListController>()!.listPrefab!.GetComponent<GaleryController>());
            }

            // False keeps the loaded objects alive. The other test depends on this, as it goes on
            // using its clone after unloading.
            bundle.Unload(false);
        }

        Assert.DoesNotContain(t.Log.Messages, m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_wedding_invitation_shows_comments_likes_gallery_and_adds_its_event()
    {
        var dataDir = Directory.CreateTempSubdirectory("pivra-studio-demo-");
        var opened = new List<string>();
        try
        {
            // Declared inside the try, so the studio is disposed before the finally block deletes
            // the folder it works in.
            await using var studio = await StudioHost.StartAsync(new StudioOptions { DataDir = dataDir.FullName, DemoContentDir = DemoContent.Path });
            var card = DemoContent.Cards().Single(c => c.Name == "wedding-card");
            // The studio's address is known only once it runs, so the host placeholder is filled
            // in here, before parsing.
            var metadata = JsonValue.Parse(File.ReadAllText(card.MetadataFile).Replace("{{HOST}}", studio.BaseUrl, StringComparison.Ordinal));
            // The last path segment of this address names both the bundle file and its asset: an
            // address ending in "/x/card" gives "card".
            var bundleName = metadata["template"][2].Text.Split('/')[^1];

            using var t = new AppTestWorld();
            // Collects the paths handed to the launcher, so the calendar file is recorded and can
            // be read back below.
            t.Opener.FileLauncher = opened.Add;
            t.Step();
            var bundle = ContentBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(BundleFolder, bundleName)))!;
            var load = bundle.LoadAssetAsync(bundleName);
            Assert.True(t.StepUntil(() => load.IsDone));
            var placed = SceneObject.Instantiate(load.Asset!);
            bundle.Unload(false);
            var controller = placed.GetComponent<InvitationController>()!;
            // The addresses are set before Initiate because the like count is awaited right after
            // it, with no further call to start the request.
            controller.commentsandlikesurl = studio.BaseUrl + "/api/likes_and_comments/";
            controller.CommentsUrl = studio.BaseUrl + "/api/comment/";
            controller.LikesUrl = studio.BaseUrl + "/api/like/";
            controller.Initiate(metadata);

            // The number sits two levels down, in the first child of the first child of the node
            // at the path.
            string Count(string path) => placed.Transform.Find(path)!.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()!.Value;
            // Invokes the click handlers directly, so no pointer input or hit test is involved.
            void Press(string path) => placed.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

            Assert.True(t.StepUntil(() => Count("Canvas/Social/Bar/Likes") == "0"), string.Join("\n", t.Log.Messages));
            Assert.True(controller.Social!.ActiveInHierarchy);

            controller.Name!.Text = "Guest";
            controller.Comment!.Text = "Congratulations!";
            Press("Canvas/Social/Sheet/CommentEntry/Send");
            Assert.True(t.StepUntil(() => controller.CommentsHeader!.GetComponent<Text>()!.Value == "Comments (1)"), string.Join("\n", t.Log.Messages));
            Assert.Equal("1", Count("Canvas/Social/Bar/CommentCount"));
            // Rebuilding the list can leave old items waiting for destruction, so only live
            // children count towards the single expected comment.
            var item = controller.CommentsParent!.Transform.Children.Single(c => !c.SceneObject.IsDestroyed);
            Assert.Equal("Congratulations!", item.GetChild(0).SceneObject.GetComponent<Text>()!.Value);
            Assert.Equal("Commented by Guest", item.GetChild(1).SceneObject.GetComponent<Text>()!.Value);

            Press("Canvas/Social/Bar/Like");
            Assert.True(t.StepUntil(() => Count("Canvas/Social/Bar/Likes") == "1"));

            // The gallery button asks for the gallery and then shows it.
            Press("Canvas/ButtonParent/Gallery");
            var list = controller.List!;
            // New items start with the prefab's own sprite. A different sprite therefore means
            // that the item's download has arrived.
            var template = list.GetComponent<ListController>()!.listPrefab!.GetComponent<Image>()!.Sprite;
            Assert.True(t.StepUntil(() => list.Transform.ChildCount == metadata["gallery_images"].Count
                && list.Transform.Children.All(i => i.SceneObject.GetComponent<Image>()!.Sprite != template)), string.Join("\n", t.Log.Messages));
            var frame = list.Transform.Parent!.SceneObject.GetComponent<Image>()!;
            Assert.True(t.StepUntil(() => ReferenceEquals(list.GetComponent<ListController>()!.spriteBlack, frame.Sprite)));

            Press("Canvas/ButtonParent/Calendar");
            var file = Assert.Single(opened);
            // The calendar format folds long lines with a line break and a space, so a long title
            // could be split. Removing each fold joins the text again before the search, and the
            // title is escaped as the writer escapes it.
            Assert.Contains("SUMMARY:" + CalendarEvent.EscapeText(metadata["title"].Text), File.ReadAllText(file).Replace("\r\n ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure, so an
            // IOException during cleanup is ignored.
            try
            {
                dataDir.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }
}
