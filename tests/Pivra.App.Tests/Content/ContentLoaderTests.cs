/*
 * Drives the content loader through whole scans against a local server that can drip-feed, fail
 * and count requests. Each test registers bundle bytes under a path, then Scan marks the card as
 * tracked, calls CloudDownload and steps frames until a condition holds, returning the bar value
 * of each frame. The outcome is read from the placed clone, the cache file, the log and the
 * server's hit count. xUnit builds a new instance per test, so no cache or server state carries
 * over from one test to another.
 */
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Content;

public sealed class ContentLoaderTests : IDisposable
{
    private readonly StagedServer _server = new();
    private readonly LoaderRig _rig = new();
    private readonly AppTestWorld _t;
    private readonly DynamicLoadAssets _loader;
    private readonly Image _bar;
    private readonly SceneObject _target;

    /// <summary>
    /// Shortcuts to the rig's own objects, not copies. Field initialisers run before this body, so
    /// the rig is already built.
    /// </summary>
    public ContentLoaderTests() => (_t, _loader, _bar, _target) = (_rig.World, _rig.Loader, _rig.Bar, _rig.Target);

    private static JsonValue Metadata(string category = "Invitation") => LoaderRig.Metadata(category);

    private string Link(string name) => $"{_server.BaseUrl}/content/bundles/{name}";

    private string CacheFile(string name) => _rig.CacheFile(name);

    private static SceneObject? Placed(string name) => LoaderRig.Placed(name);

    /// <summary>Starts a scan of the card whose bundle is at <paramref name="name"/> and records the bar each frame.</summary>
    private List<float> Scan(string name, JsonValue metadata, Func<bool> until, double timeout = 20) =>
        _rig.Scan(Link(name), until, metadata, timeout);

    [Fact]
    public void First_scan_downloads_with_a_growing_bar_and_caches_then_the_second_loads_from_the_cache_with_a_full_bar()
    {
        // Sent in 40,000-byte chunks with 30 ms pauses, the padding alone makes 15 chunks, so the
        // transfer spans many frames and the bar can be seen partly filled.
        var bundle = TestBundles.Build("card_v1", TestBundles.Model(), padding: 600_000);
        _server.Add("/content/bundles/card_v1", bundle, chunk: 40_000, pauseMs: 30);

        var fills = Scan("card_v1", Metadata(), () => Placed("card_v1") is not null);
        Assert.NotNull(Placed("card_v1"));
        Assert.Equal(0f, _bar.FillAmount);
        Assert.Same(_target.Transform, Placed("card_v1")!.Transform.Parent);
        // Both ends are excluded: a bar that jumped straight from empty to full would fail here.
        Assert.Contains(fills, f => f > 0.05f && f < 0.95f);
        Assert.Equal(bundle, File.ReadAllBytes(CacheFile("card_v1")));
        Assert.False(_t.Log.Contains("File Found!!!!"));

        // The clone has to be gone before the second scan, whose stop condition would otherwise
        // hold at once without anything being loaded.
        _loader.trackinglost = false;
        _loader.DestroyClone();
        _loader.ResetLoading();
        _t.Step();
        Assert.Null(Placed("card_v1"));

        var second = Scan("card_v1", Metadata(), () => Placed("card_v1") is not null);
        Assert.NotNull(Placed("card_v1"));
        Assert.Equal(0f, _bar.FillAmount);
        Assert.Equal((null, null), _rig.Held());
        // From the cache the first non-zero value is already full; a smaller one would mean the
        // bar had followed a download.
        Assert.Equal(1f, second.First(f => f > 0));
        Assert.True(_t.Log.Contains("File Found!!!!"));
        // The count covers both scans, so one hit proves the second never reached the server.
        Assert.Equal(1, _server.HitCount("/content/bundles/card_v1"));
        Assert.True(_t.Log.Contains(_t.DataPath + "Directory Already Exists"));
    }

    [Fact]
    public void A_found_while_the_content_is_placed_does_nothing()
    {
        _server.Add("/content/bundles/card_v1", TestBundles.Build("card_v1", TestBundles.Model()));
        Scan("card_v1", Metadata(), () => Placed("card_v1") is not null);
        // Called directly, with trackinglost still true from the scan, so this is a repeated find
        // and not a new card after a loss.
        _loader.CloudDownload(Link("card_v1"), Metadata());
        _t.Step(3);
        Assert.True(_t.Log.Contains("Dont instantiate"));
        Assert.Equal(1, _server.HitCount("/content/bundles/card_v1"));
        Assert.Single(_target.Transform.Children, c => c.SceneObject.Name == "card_v1(Clone)");
    }

    [Fact]
    public void Losing_the_card_mid_download_caches_nothing_and_places_nothing()
    {
        var bundle = TestBundles.Build("slow_v1", TestBundles.Model(), padding: 400_000);
        _server.Add("/content/bundles/slow_v1", bundle, chunk: 20_000, pauseMs: 60);
        // 400,000 bytes of padding in 20,000-byte chunks is at least 20 chunks at 60 ms, over a
        // second in all, which leaves time to stop while the transfer is running.
        Scan("slow_v1", Metadata(), () => _bar.FillAmount > 0.3f);
        // Scan ignores whether its condition was met in time, so this also catches a scan that
        // timed out or had already finished.
        Assert.InRange(_bar.FillAmount, 0.3f, 0.99f);

        // Only the flag is cleared, without DestroyClone or ResetLoading: the loader must notice
        // the loss itself, stop the request and empty the bar.
        _loader.trackinglost = false;
        _t.Step(2);
        Assert.Equal(0f, _bar.FillAmount);

        // The transfer was given up, not left to finish in the background.
        Assert.True(_server.WaitAborted("/content/bundles/slow_v1", TimeSpan.FromSeconds(20)), "the download kept running");
        // The absence checks below mean something only once no routine is left that could still
        // write or place.
        Assert.True(_t.StepUntilIdle());
        Assert.False(File.Exists(CacheFile("slow_v1")));
        Assert.Null(Placed("slow_v1"));
        // Looks at the whole cache folder, so a partial file under another name would fail too.
        Assert.Empty(Directory.GetFiles(_t.Data("/3D")));
        Assert.Equal((null, null), _rig.Held());
    }

    [Fact]
    public void Losing_the_card_after_the_download_keeps_the_file_and_places_nothing()
    {
        var bundle = TestBundles.Build("kept_v1", TestBundles.Model());
        _server.Add("/content/bundles/kept_v1", bundle);
        // Stops on the cache file and not on the clone, which puts the loss between saving and
        // placing.
        Scan("kept_v1", Metadata(), () => File.Exists(CacheFile("kept_v1")));
        _loader.trackinglost = false;
        // Ten frames give a load that ignored the loss the chance to place its content and fail
        // the test.
        _t.Step(10);
        Assert.Null(Placed("kept_v1"));
        Assert.Equal(bundle, File.ReadAllBytes(CacheFile("kept_v1")));
    }

    [Fact]
    public void A_server_error_caches_nothing_and_is_logged()
    {
        _server.Add("/content/bundles/broken_v1", "oops"u8.ToArray(), status: 500);
        // Waits for an error entry, since a clone would never appear. The default log wait is
        // shortened to 10 seconds.
        Scan("broken_v1", Metadata(), () => _t.Log.Entries.Any(e => e.Level == LogLevel.Error), timeout: 10);
        _t.Step(3);
        Assert.False(File.Exists(CacheFile("broken_v1")));
        Assert.Null(Placed("broken_v1"));
        Assert.Contains(_t.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("500", StringComparison.Ordinal));
    }

    [Fact]
    public void A_query_part_stays_in_the_cache_and_asset_name()
    {
        // The same string serves as server path, template name and file name. If the loader cut it
        // at the question mark, it would look for card_v2 and find neither.
        const string name = "card_v2?lang=en";
        _server.Add("/content/bundles/" + name, TestBundles.Build(name, TestBundles.Model()));
        Scan(name, Metadata(), () => Placed(name) is not null);
        Assert.Equal(name, _loader.AssetName);
        Assert.True(File.Exists(CacheFile(name)));
    }

    [Fact]
    public void Two_requests_in_quick_succession_place_one_content_from_the_second_link()
    {
        // The padding takes at least 10 chunks at 20 ms, so this download is still under way when
        // the second request comes one frame later.
        _server.Add("/content/bundles/first_v1", TestBundles.Build("first_v1", TestBundles.Model(), padding: 200_000), chunk: 20_000, pauseMs: 20);
        _server.Add("/content/bundles/second_v1", TestBundles.Build("second_v1", TestBundles.Model()));
        _loader.trackinglost = true;
        _loader.CloudDownload(Link("first_v1"), Metadata());
        _t.Step();
        _loader.CloudDownload(Link("second_v1"), Metadata());
        _t.StepUntil(() => Placed("second_v1") is not null);

        // Once every routine has ended, nothing of the first request can still be placed.
        Assert.True(_t.StepUntilIdle());
        Assert.NotNull(Placed("second_v1"));
        Assert.False(File.Exists(CacheFile("first_v1")));
        Assert.Null(Placed("first_v1"));
        // Counts clones of any name, so a leftover from either request would show up as a second
        // child.
        Assert.Single(_target.Transform.Children, c => c.SceneObject.Name.EndsWith("(Clone)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("photo", true)]
    [InlineData("invitation", true)]
    [InlineData("Invitation", false)]
    [InlineData("card", false)]
    public void Only_invitations_and_photos_start_the_controller(string category, bool started)
    {
        // Lower-casing alone would give "invitation" and "Invitation" the same name; the suffix
        // turns the latter into invite_invitation_cap.
        var name = "invite_" + category.ToLowerInvariant() + (char.IsUpper(category[0]) ? "_cap" : "");
        _server.Add("/content/bundles/" + name, TestBundles.Build(name, TestBundles.Invitation()));
        Scan(name, Metadata(category), () => Placed(name) is not null);
        _t.Step(2);
        var placed = Placed(name)!;
        // The category match is case-sensitive: "invitation" starts the controller, "Invitation"
        // does not. A started controller shows the Rsvp child and takes the video address from the
        // metadata; otherwise the child stays inactive and the address empty.
        Assert.Equal(started, placed.Transform.Find("Rsvp")!.SceneObject.ActiveSelf);
        Assert.Equal(started ? "http://127.0.0.1:9/none.mp4" : "", placed.GetComponent<InvitationController>()!.player!.url);
    }

    public void Dispose()
    {
        // The world goes first, so the loader is shut down before the server it may be reading
        // from.
        _rig.Dispose();
        _server.Dispose();
    }
}
