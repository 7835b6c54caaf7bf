/*
 * Exercises the recents list against real record folders on disk: what it lists and in which
 * order, what a delete removes, and which downloaded pictures are kept. xUnit builds the class
 * anew for each case, so every case has its own RecentsRig. Most tests plant records with
 * AddRecord and then call OpenList, which clicks the Recent button and steps the headless world
 * until it is idle. The returned items are live scene objects, so a test can hold them and see a
 * later delete or step hide them.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

public sealed class RecentsListTests : IDisposable
{
    /// <summary>
    /// AddRecord stamps this as the metadata file's UTC write time. Tests shift it by whole days,
    /// so the order never depends on how quickly the files were written.
    /// </summary>
    private static readonly DateTime Monday = new(2026, 12, 21, 9, 0, 0, DateTimeKind.Utc);
    private readonly RecentsRig _r = new();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_or_missing_record_directory_lists_nothing_and_a_missing_one_is_made_with_the_video_cache(bool present)
    {
        if (present)
        {
            Directory.CreateDirectory(_r.T.Data("/3D/MetaData"));
        }

        Assert.Empty(_r.OpenList());
        Assert.True(Directory.Exists(_r.T.Data("/3D/MetaData")));
        // The video cache is made only along with a missing record directory; when MetaData is
        // already there, opening the list leaves Videos absent.
        Assert.Equal(!present, Directory.Exists(_r.T.Data("/3D/Videos")));
    }

    [Fact]
    public void Opening_twice_lists_every_record_once_newest_first_with_its_title_and_picture()
    {
        // The order of writing is older, newest, middle and the alphabetical one is middle,
        // newest, older. Neither matches the expected newest, middle, older, so a pass points to
        // the dates.
        _r.AddRecord("older", RecentsRig.Offline("a"), Monday, RecentsRig.Png(8, 6), title: "Old friends");
        _r.AddRecord("newest", RecentsRig.Offline("b"), Monday.AddDays(2), RecentsRig.Png(4, 4), title: "New year");
        _r.AddRecord("middle", RecentsRig.Offline("c"), Monday.AddDays(1), RecentsRig.Png(5, 3), title: "Mid summer");

        // The first opening's items are ignored. If the second opening added to them instead of
        // replacing them, six names would come back and not three.
        _r.OpenList();
        var items = _r.OpenList();

        Assert.Equal(["newest", "middle", "older"], items.Select(i => i.Filename));
        Assert.Equal(["newest", "middle", "older"], items.Select(i => i.SceneObject.Name));
        Assert.Equal(["New year", "Mid summer", "Old friends"],
            items.Select(i => i.SceneObject.SelfAndDescendants().First(o => o.Name == "Title").GetComponent<Text>()!.Value));
        // Each picture has its own size, so one placed on the wrong item shows up as a wrong pair
        // of numbers.
        Assert.Equal([(4, 4), (5, 3), (8, 6)], items.Select(i => (i.PictureImage!.Sprite!.Texture.Width, i.PictureImage.Sprite.Texture.Height)));
        Assert.All(items, i => Assert.True(i.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("error page")]
    [InlineData("empty")]
    [InlineData("cut png")]
    public void A_record_without_a_usable_picture_shows_the_placeholder_and_the_others_still_theirs(string picture)
    {
        // Null writes no picture file at all, while the empty array writes one of zero length. The
        // cut PNG keeps 40 bytes: the 8-byte signature, the 25-byte header chunk and 7 bytes more,
        // so its size is readable but it has no pixel data.
        byte[]? bytes = picture switch
        {
            "error page" => "<html><body>404 Not Found</body></html>"u8.ToArray(),
            "empty" => [],
            "cut png" => RecentsRig.Png(64, 64)[..40],
            _ => null,
        };
        // The bad record is dated a day later and so comes first, which lets the good one show
        // that a failed picture does not stop those after it.
        _r.AddRecord("bad", RecentsRig.Offline("a"), Monday.AddDays(1), bytes);
        _r.AddRecord("good", RecentsRig.Offline("b"), Monday, RecentsRig.Png());

        var items = _r.OpenList();

        Assert.Equal(["bad", "good"], items.Select(i => i.Filename));
        Assert.Null(items[0].Picture);
        Assert.Null(items[0].PictureImage!.Sprite);
        Assert.NotNull(items[1].PictureImage!.Sprite);
    }

    [Fact]
    public void Confirming_a_delete_removes_the_record_hides_the_item_and_keeps_the_cached_bundle()
    {
        var directory = _r.AddRecord("gone", RecentsRig.Offline("card_v1"), Monday, RecentsRig.Png());
        _r.AddRecord("kept", RecentsRig.Offline("other_v1"), Monday.AddDays(-1));
        // The cached bundle bears the last segment of the record's link, so the test can tell
        // whether a delete follows the link or stays within the record's folder.
        File.WriteAllBytes(_r.T.Data("/3D/card_v1"), [1, 2, 3]);
        var item = _r.OpenList()[0];

        item.SceneObject.SelfAndDescendants().First(o => o.Name == "Delete").GetComponent<Button>()!.Click();
        var dialog = Dialogs.Current!;
        Assert.Equal(("Clear Recent", "Do you really want to delete the Recent file?"), (dialog.Title, dialog.Message));
        Assert.Equal(["Clear", "Cancel"], dialog.Buttons.Select(b => b.Label));
        dialog.Press(0);
        _r.T.Step();

        Assert.False(Directory.Exists(directory));
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.True(File.Exists(_r.T.Data("/3D/card_v1")));
        Assert.True(Directory.Exists(_r.T.Data("/3D/MetaData/kept")));
        Assert.Equal(["kept"], _r.OpenList().Select(i => i.Filename));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("dismiss")]
    public void Cancelling_or_dismissing_the_delete_changes_nothing(string how)
    {
        var directory = _r.AddRecord("stays", RecentsRig.Offline("a"), Monday);
        var item = _r.OpenList()[0];

        item.Delete();
        if (how == "cancel")
        {
            // Button 1 is Cancel, button 0 is Clear.
            Dialogs.Current!.Press(1);
        }
        else
        {
            Dialogs.Current!.Dismiss();
        }

        _r.T.Step();
        Assert.True(Directory.Exists(directory));
        Assert.True(item.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Confirming_a_delete_of_a_record_already_cleared_changes_nothing_on_disk()
    {
        _r.AddRecord("cleared", RecentsRig.Offline("a"), Monday);
        var item = _r.OpenList()[0];
        // The whole tree goes while the item is still shown, so the confirmed delete finds no
        // folder to remove.
        Directory.Delete(_r.T.Data("/3D"), recursive: true);

        item.Delete();
        Dialogs.Current!.Press(0);

        // No step runs after the press, so this sees only what the press itself did. The deletion
        // must not bring the tree back either.
        Assert.True(item.SceneObject.ActiveSelf);
        Assert.False(Directory.Exists(_r.T.Data("/3D")));
    }

    [Fact]
    public void Clearing_all_data_under_a_shown_list_hides_every_item()
    {
        _r.AddRecord("one", RecentsRig.Offline("a"), Monday);
        _r.AddRecord("two", RecentsRig.Offline("b"), Monday.AddDays(1));
        var items = _r.OpenList();
        Assert.All(items, i => Assert.True(i.SceneObject.ActiveSelf));

        Directory.Delete(_r.T.Data("/3D"), recursive: true);
        // The record directory is back but empty, so the items have to go because their own
        // records are missing, not because the directory is.
        Directory.CreateDirectory(_r.T.Data("/3D/MetaData"));

        Assert.True(_r.T.StepUntil(() => items.All(i => !i.SceneObject.ActiveSelf)));
        Assert.Empty(_r.OpenList());
    }

    [Fact]
    public void Emptying_the_list_while_it_is_being_read_drops_that_listing()
    {
        _r.AddRecord("late", RecentsRig.Offline("a"), Monday, RecentsRig.Png());
        _r.Manager.RecentList();
        // No step runs between the two calls, so the listing has not reached the scene yet. If it
        // were still applied later, "late" would appear in Items once the world is idle.
        _r.Manager.EmptyRecentList();
        _r.T.StepUntilIdle();

        Assert.Empty(_r.Items);
    }

    [Theory]
    [InlineData("picture", 200, true)]
    [InlineData("error page", 404, false)]
    [InlineData("web page", 200, false)]
    [InlineData("empty", 200, false)]
    public void A_new_record_gets_its_picture_only_from_an_answer_that_decodes(string answer, int status, bool stored)
    {
        // "error page" and "web page" share one HTML body and differ only in status, 404 against
        // 200, so the second shows that a good status alone is not enough.
        var body = answer switch
        {
            "picture" => RecentsRig.Png(),
            "empty" => [],
            _ => "<html><body>Not here</body></html>"u8.ToArray(),
        };
        _r.Server.Add("/p.jpg", body, status);
        var directory = _r.AddRecord("fresh", RecentsRig.Offline("a"), Monday);
        File.Delete(Path.Combine(directory, "fresh.jpg"));
        // The record on disk names an offline picture address and only this metadata names the
        // staged server, so the hit counted below shows which of the two was used.
        _r.Cloud.Metadata = JsonValue.Parse(RecentsRig.Metadata("fresh", RecentsRig.Offline("a"), image: _r.Server.BaseUrl + "/p.jpg"));

        _r.Manager.RecentsManager(StorePaths.RecordPath("fresh"));
        Assert.True(_r.T.StepUntilIdle());

        Assert.Equal(1, _r.Server.HitCount("/p.jpg"));
        var picture = Path.Combine(directory, "fresh.jpg");
        Assert.Equal(stored, File.Exists(picture));
        if (stored)
        {
            // The answer is stored byte for byte, not encoded again: here PNG data sits in a file
            // named .jpg.
            Assert.Equal(body, File.ReadAllBytes(picture));
        }
    }

    [Fact]
    public void A_picture_that_arrives_after_its_record_was_deleted_is_dropped()
    {
        // Ten bytes at a time with 20 ms pauses keep the download running while the folder is
        // deleted below.
        _r.Server.Add("/p.jpg", RecentsRig.Png(), chunk: 10, pauseMs: 20);
        var directory = _r.AddRecord("brief", RecentsRig.Offline("a"), Monday);
        _r.Cloud.Metadata = JsonValue.Parse(RecentsRig.Metadata("brief", RecentsRig.Offline("a"), image: _r.Server.BaseUrl + "/p.jpg"));

        _r.Manager.RecentsManager(StorePaths.RecordPath("brief"));
        Directory.Delete(directory, recursive: true);
        Assert.True(_r.T.StepUntilIdle());

        // Without a request the missing folder would prove nothing; the late answer must not
        // create it again.
        Assert.Equal(1, _r.Server.HitCount("/p.jpg"));
        Assert.False(Directory.Exists(directory));
    }

    public void Dispose() => _r.Dispose();
}
