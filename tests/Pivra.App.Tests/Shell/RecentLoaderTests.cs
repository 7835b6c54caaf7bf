/*
 * Reopens stored records from the recents list and checks what is downloaded, cached, placed in
 * the scene or refused. A test serves bundles with Serve or plants them with WriteCache, adds
 * records that link to them, and reopens one through Reopen or View, both of which step until the
 * world is idle. Hit counts on the local server then tell a download from a cache hit. xUnit
 * creates a new instance per test, so each has its own rig.
 */
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

public sealed class RecentLoaderTests : IDisposable
{
    private static readonly DateTime Monday = new(2026, 12, 21, 9, 0, 0, DateTimeKind.Utc);
    private readonly RecentsRig _r = new();

    private string CacheFile(string name) => _r.T.Data("/3D/" + name);

    private void WriteCache(string name, byte[] bytes)
    {
        Directory.CreateDirectory(_r.T.Data("/3D"));
        File.WriteAllBytes(CacheFile(name), bytes);
    }

    /// <summary>Reopens record <paramref name="id"/> from its list item and steps until the reopen has ended.</summary>
    private void Reopen(string id)
    {
        // Single fails when the record is missing from the list or listed twice, so a reopen can't
        // silently pick the wrong item.
        var item = _r.OpenList().Single(i => i.Filename == id);
        item.GetComponent<Button>()!.Click();
        Assert.True(_r.T.StepUntilIdle());
    }

    /// <summary>Reopens record <paramref name="id"/> as its item does, also while content hides the list.</summary>
    private void View(string id)
    {
        _r.Manager.View(id);
        Assert.True(_r.T.StepUntilIdle());
    }

    /// <summary>
    /// The name in the address and the template inside the bundle are the same unless a template is
    /// given. The returned bytes let a test compare the cached file with what was served.
    /// </summary>
    private byte[] Serve(string name, string? template = null)
    {
        var bundle = TestBundles.Build(template ?? name, TestBundles.Invitation());
        _r.Server.Add("/content/bundles/" + name, bundle);
        return bundle;
    }

    /// <summary>
    /// A failed reopen must leave the screen as it was: the list still showing, the recents button
    /// visible and no close button.
    /// </summary>
    private void AssertNothingPlaced(string name)
    {
        Assert.Null(_r.Placed(name));
        Assert.True(_r.Panel.ActiveSelf);
        Assert.False(_r.Handler.CloseButton!.ActiveSelf);
        Assert.True(_r.Handler.RecentButton!.ActiveSelf);
    }

    /// <summary>
    /// The category is compared with case: "Photo" is placed like the others, but its Rsvp object
    /// stays inactive.
    /// </summary>
    [Theory]
    [InlineData("invitation", true)]
    [InlineData("photo", true)]
    [InlineData("Photo", false)]
    public void A_reopen_downloads_caches_places_in_front_of_the_camera_and_starts_invitations_and_photos(string category, bool started)
    {
        var bundle = Serve("card_v1");
        _r.AddRecord("card", _r.Link("card_v1"), Monday, category: category);

        Reopen("card");

        var placed = _r.Placed("card_v1")!;
        Assert.Same(_r.Loader.Transform.Parent, placed.Transform.Parent);
        Assert.Equal(started, placed.Transform.Find("Rsvp")!.SceneObject.ActiveSelf);
        Assert.False(_r.Panel.ActiveSelf);
        Assert.False(_r.Handler.RecentButton!.ActiveSelf);
        Assert.True(_r.Handler.CloseButton!.ActiveSelf);
        Assert.Equal(bundle, File.ReadAllBytes(CacheFile("card_v1")));
    }

    [Fact]
    public void A_reopen_of_what_is_on_screen_places_nothing_but_a_different_invitation_sharing_its_file_name_is_placed()
    {
        Serve("card_v1");
        // Both addresses end in card_v1, so only the full address tells the two records apart.
        _r.Server.Add("/other/card_v1", TestBundles.Build("card_v1", TestBundles.Model()));
        _r.AddRecord("card", _r.Link("card_v1"), Monday);
        _r.AddRecord("lookalike", _r.Server.BaseUrl + "/other/card_v1", Monday.AddDays(-1));
        Reopen("card");

        // Opening the card hid the list, so this goes through the manager. The log line and the
        // single clone show that nothing was placed a second time.
        View("card");
        Assert.Equal(1, _r.T.Log.Count("Dont instantiate"));
        Assert.Single(_r.Loader.Transform.Parent!.Children, c => c.SceneObject.Name == "card_v1(Clone)");

        // The scan's loader placed the same address: that is on screen too.
        _r.Loader.DestroyClone();
        _r.T.Step();
        _r.ScanLoader.trackinglost = true;
        _r.ScanLoader.CloudDownload(_r.Link("card_v1"), JsonValue.Parse(RecentsRig.Metadata("card", _r.Link("card_v1"))));
        Assert.True(_r.T.StepUntilIdle());
        Assert.Same(_r.Handler.SceneObject.Transform, _r.Placed("card_v1")!.Transform.Parent);
        View("card");
        Assert.Equal(2, _r.T.Log.Count("Dont instantiate"));

        // The count staying at 2 shows that the lookalike was not taken for the card on screen,
        // although the file names match.
        View("lookalike");
        Assert.Equal(2, _r.T.Log.Count("Dont instantiate"));
        Assert.Same(_r.Loader.Placed, _r.Loader.Transform.Parent!.Children.Single(c => c.SceneObject.Name == "card_v1(Clone)").SceneObject);
    }

    [Fact]
    public void With_the_network_down_a_cached_bundle_reopens_and_one_never_cached_fails_telling_the_user()
    {
        WriteCache("cached_v1", TestBundles.Build("cached_v1", TestBundles.Invitation()));
        _r.AddRecord("cached", RecentsRig.Offline("cached_v1"), Monday);
        _r.AddRecord("never", RecentsRig.Offline("never_v1"), Monday.AddDays(-1));

        // The failing record goes first: it places nothing, so the list remains open for the
        // second reopen. It must also leave no cache file behind.
        Reopen("never");
        AssertNothingPlaced("never_v1");
        Assert.Equal(RecentLoader.FailedToast, Dialogs.CurrentToast);
        Assert.False(File.Exists(CacheFile("never_v1")));

        Reopen("cached");
        Assert.NotNull(_r.Placed("cached_v1"));
        Assert.True(_r.T.Log.Contains("File Found!!!!"));
    }

    [Fact]
    public void The_first_reopen_caches_the_bundle_so_the_next_needs_no_network()
    {
        Serve("card_v1");
        _r.AddRecord("card", _r.Link("card_v1"), Monday);
        Reopen("card");
        // Closing removes the placed content and brings the list back, which the next Reopen
        // needs.
        _r.Handler.CloseButton!.GetComponent<Button>()!.Click();
        _r.T.Step(2);
        Assert.Null(_r.Placed("card_v1"));
        Assert.True(_r.Panel.ActiveSelf);

        // With the server gone, only the cached file can supply the bundle, and the hit count
        // stays at 1.
        _r.Server.Dispose();
        Reopen("card");

        Assert.NotNull(_r.Placed("card_v1"));
        Assert.Equal(1, _r.Server.HitCount("/content/bundles/card_v1"));
    }

    [Fact]
    public void A_corrupt_cached_bundle_fails_once_is_deleted_and_the_next_reopen_downloads_it()
    {
        var bundle = Serve("card_v1");
        WriteCache("card_v1", "not a bundle"u8.ToArray());
        _r.AddRecord("card", _r.Link("card_v1"), Monday);

        // The cached file is tried first, so this attempt makes no request. Its failure deletes
        // the file, and that is what lets the next reopen download a good copy.
        Reopen("card");
        AssertNothingPlaced("card_v1");
        Assert.Equal(RecentLoader.FailedToast, Dialogs.CurrentToast);
        Assert.False(File.Exists(CacheFile("card_v1")));
        Assert.Equal(0, _r.Server.HitCount("/content/bundles/card_v1"));

        Reopen("card");
        Assert.NotNull(_r.Placed("card_v1"));
        Assert.Equal(1, _r.Server.HitCount("/content/bundles/card_v1"));
        Assert.Equal(bundle, File.ReadAllBytes(CacheFile("card_v1")));
    }

    [Fact]
    public void A_bundle_without_its_template_is_neither_cached_nor_kept_for_the_next_different_reopen()
    {
        // "wrong_v1" holds a template named "right_v1": the first reopen finds nothing to place.
        Serve("wrong_v1", template: "right_v1");
        Serve("right_v1");
        _r.AddRecord("wrong", _r.Link("wrong_v1"), Monday);
        _r.AddRecord("right", _r.Link("right_v1"), Monday.AddDays(-1));

        Reopen("wrong");
        AssertNothingPlaced("wrong_v1");
        Assert.Equal(RecentLoader.FailedToast, Dialogs.CurrentToast);

        // The bundle fetched for "wrong" did contain a right_v1 template. The one hit on
        // right_v1's own address proves that the leftover bundle was not used instead.
        Reopen("right");
        Assert.NotNull(_r.Placed("right_v1"));
        Assert.Equal(1, _r.Server.HitCount("/content/bundles/right_v1"));
    }

    [Fact]
    public void A_second_reopen_while_the_first_is_loading_leaves_the_first_to_finish()
    {
        // At 20,000 bytes a chunk, 200,000 bytes of padding take at least ten chunks with 20 ms
        // pauses, which keeps the first load running while the second is asked for.
        _r.Server.Add("/content/bundles/slow_v1", TestBundles.Build("slow_v1", TestBundles.Invitation(), padding: 200_000), chunk: 20_000, pauseMs: 20);
        Serve("quick_v1");
        _r.AddRecord("slow", _r.Link("slow_v1"), Monday);
        _r.AddRecord("quick", _r.Link("quick_v1"), Monday.AddDays(-1));
        var items = _r.OpenList();

        items.Single(i => i.Filename == "slow").View();
        // The second request must come after the first has begun, and AssetName shows that it has.
        _r.T.StepUntil(() => _r.Loader.AssetName == "slow_v1");
        items.Single(i => i.Filename == "quick").View();
        Assert.True(_r.T.StepUntilIdle());

        Assert.NotNull(_r.Placed("slow_v1"));
        Assert.Null(_r.Placed("quick_v1"));
        Assert.Equal(0, _r.Server.HitCount("/content/bundles/quick_v1"));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("missing")]
    public void Viewing_a_name_that_is_no_record_opens_nothing(string name)
    {
        Directory.CreateDirectory(_r.T.Data("/3D/MetaData/a"));
        File.WriteAllText(_r.T.Data("/3D/MetaData/a/b.txt"), RecentsRig.Metadata("b", _r.Link("b_v1")));
        // A record is read from MetaData/name/name.txt. For ".." that path resolves to
        // "/3D/...txt", the very file written here with valid metadata, so following the name
        // would open it.
        File.WriteAllText(_r.T.Data("/3D/.." + ".txt"), RecentsRig.Metadata("x", _r.Link("b_v1")));
        // The bundle is really on offer, so a wrongly accepted name would show up as a hit or a
        // placed object.
        Serve("b_v1");

        _r.Manager.View(name);
        Assert.True(_r.T.StepUntilIdle());

        Assert.Equal(0, _r.Server.HitCount("/content/bundles/b_v1"));
        AssertNothingPlaced("b_v1");
    }

    public void Dispose() => _r.Dispose();
}
