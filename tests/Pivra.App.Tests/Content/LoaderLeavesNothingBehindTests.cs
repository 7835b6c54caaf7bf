/*
 * Ends loads in different ways and then checks through LoaderRig.Held, which reads the loader's
 * private fields by reflection, that request and bundle are both null. The first two tests lose a
 * card around the opening of a cached bundle, where one load can overlap the next. The theory
 * covers loads that run to their end. Held is read only after the routines have stopped, because a
 * running load may rightly hold both.
 */
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Content;

/// <summary>However a load ends, the loader keeps neither the request (with its bytes) nor an open bundle.</summary>
public sealed class LoaderLeavesNothingBehindTests : IDisposable
{
    private readonly StagedServer _server = new();
    private readonly LoaderRig _rig = new();

    private string Link(string name) => $"{_server.BaseUrl}/content/bundles/{name}";

    [Fact]
    public void A_card_lost_while_its_bundle_opens_leaves_no_bundle_for_the_next_card()
    {
        _server.Add("/content/bundles/first_v1", TestBundles.Build("first_v1", TestBundles.Model(), padding: 200_000));
        _server.Add("/content/bundles/second_v1", TestBundles.Build("second_v1", TestBundles.Model()));
        // This first scan only fills the cache, so that the next one goes straight to opening the
        // file.
        _rig.Scan(Link("first_v1"), () => LoaderRig.Placed("first_v1") is not null);
        _rig.Lose();
        _rig.World.Step();

        // From the cache, "File Found!!!!" is logged in the frame the bundle starts opening: lose the card there.
        _rig.Scan(Link("first_v1"), () => _rig.Log.Contains("File Found!!!!"));
        _rig.Lose();

        // No frame is stepped after the loss, so the second load starts right behind the
        // interrupted opening.
        _rig.Scan(Link("second_v1"), () => LoaderRig.Placed("second_v1") is not null);
        Assert.True(_rig.World.StepUntilIdle());

        Assert.NotNull(LoaderRig.Placed("second_v1"));
        Assert.Null(LoaderRig.Placed("first_v1"));
        // This message would appear if the loader searched the first card's bundle for the second
        // card's template.
        Assert.DoesNotContain(_rig.Log.Messages, m => m.StartsWith("Bundle holds no template", StringComparison.Ordinal));
        Assert.Equal((null, null), _rig.Held());
    }

    [Fact]
    public void A_card_found_again_while_its_bundle_still_opens_waits_for_that_opening_then_is_placed()
    {
        _server.Add("/content/bundles/first_v1", TestBundles.Build("first_v1", TestBundles.Model()));
        // Waits for idle as well as the clone, so the first load is completely over before the
        // marker is planted.
        _rig.Scan(Link("first_v1"), () => LoaderRig.Placed("first_v1") is not null && _rig.Idle);
        _rig.Lose();
        _rig.World.Step();

        // An opening of this run still going, as a scan lost mid-opening leaves it.
        var marker = _rig.World.Data("/3D/" + StorePaths.OpeningMarker("first_v1"));
        // The content matters: it labels the opening as belonging to the current run, which the
        // rescan must wait for and not treat as a refused bundle.
        File.WriteAllText(marker, DynamicLoadAssets.ThisRunMarker);

        // "File Found!!!!" comes in the frame that reaches the marker: the rescan waits there.
        _rig.Scan(Link("first_v1"), () => _rig.Log.Contains("File Found!!!!"));
        Assert.Null(LoaderRig.Placed("first_v1"));
        Assert.DoesNotContain(_rig.Log.Messages, m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal));
        Assert.True(File.Exists(_rig.CacheFile("first_v1")));

        // Removing the marker is the only change, so the placement that follows shows the load had
        // been waiting on it.
        File.Delete(marker);
        Assert.True(_rig.World.StepUntil(() => LoaderRig.Placed("first_v1") is not null && _rig.Idle));
        Assert.DoesNotContain(_rig.Log.Messages, m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal));
        // Only the cached bundle may remain; a marker left by the resumed load would be a second
        // file.
        Assert.Equal(["first_v1"], Directory.GetFiles(_rig.World.Data("/3D")).Select(Path.GetFileName));
        Assert.Equal((null, null), _rig.Held());
    }

    /// <summary>
    /// Each row gives the ending, the HTTP status and the exact log message; an empty message means
    /// none is checked.
    /// </summary>
    public static TheoryData<string, int, string> Endings => new()
    {
        { "server error", 500, "HTTP/1.1 500 Internal Server Error" },
        { "not a bundle", 200, "The content bundle could not be opened: card_v1" },
        { "no template of that name", 200, "Bundle holds no template 'card_v1'" },
        { "placed", 200, "" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_way_a_load_ends_releases_the_request_and_the_bundle(string ending, int status, string logged)
    {
        // The first two endings send the same zero bytes and differ only in status. The third is a
        // valid bundle built as other_v1 but served as card_v1, so it opens and then lacks the
        // expected template.
        var body = ending switch
        {
            "server error" => new byte[300_000],
            "not a bundle" => new byte[300_000],
            "no template of that name" => TestBundles.Build("other_v1", TestBundles.Model(), padding: 300_000),
            _ => TestBundles.Build("card_v1", TestBundles.Model(), padding: 300_000),
        };
        _server.Add("/content/bundles/card_v1", body, status);

        // Waits for idle, not for a clone, because three of the four endings place nothing.
        _rig.Scan(Link("card_v1"), () => _rig.Idle);

        Assert.Equal(ending == "placed", LoaderRig.Placed("card_v1") is not null);
        if (logged.Length > 0)
        {
            // Compares whole messages, not fragments, so a change of wording in the loader must be
            // repeated in Endings.
            Assert.Contains(logged, _rig.Log.Messages);
        }

        Assert.Equal((null, null), _rig.Held());
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }
}
