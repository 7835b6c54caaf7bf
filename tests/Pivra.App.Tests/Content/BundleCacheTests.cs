/*
 * Checks the bundle cache in the data directory's /3D folder by scanning cards whose links mostly
 * point at a staged local server. Each test sets up the server's answer and, where needed, files
 * already on disk, then scans, waits for the rig to go idle and compares placement, log, hit count
 * and cached files. A second scan of the same card comes only after Lose.
 */
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Content;

/// <summary>What becomes a cache entry: only a bundle that opened, under any name the file system takes, from an http(s) address.</summary>
public sealed class BundleCacheTests : IDisposable
{
    private readonly StagedServer _server = new();
    private readonly LoaderRig _rig = new();

    private string Link(string name) => $"{_server.BaseUrl}/content/bundles/{name}";

    [Theory]
    [InlineData(218)]
    [InlineData(240)]
    [InlineData(255)]
    public void A_name_up_to_the_file_name_limit_is_cached(int length)
    {
        // The prefix takes 5 characters, so 255 gives 250 n's and a name of exactly 255, the usual
        // limit for one file name.
        var name = "card_" + new string('n', length - 5);
        var bundle = TestBundles.Build(name, TestBundles.Model());
        _server.Add("/content/bundles/" + name, bundle);

        _rig.Scan(Link(name), () => LoaderRig.Placed(name) is not null && _rig.Idle);

        Assert.NotNull(LoaderRig.Placed(name));
        Assert.Equal(bundle, File.ReadAllBytes(_rig.CacheFile(name)));
        // The bundle must be the only file there, so a leftover temporary or marker file fails the
        // test.
        Assert.Equal([name], Directory.GetFiles(_rig.World.Data("/3D")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_cached_file_that_does_not_open_is_removed_and_the_next_scan_fetches_the_bundle()
    {
        var bundle = TestBundles.Build("card_v1", TestBundles.Model());
        _server.Add("/content/bundles/card_v1", bundle);
        Directory.CreateDirectory(_rig.World.Data("/3D"));
        // Half an archive is found by the cache lookup but fails to open.
        File.WriteAllBytes(_rig.CacheFile("card_v1"), bundle[..(bundle.Length / 2)]);

        _rig.Scan(Link("card_v1"), () => _rig.Idle);
        Assert.Null(LoaderRig.Placed("card_v1"));
        Assert.True(_rig.Log.Contains("File Found!!!!"));
        Assert.True(_rig.Log.Contains("The content bundle could not be opened: card_v1"));
        Assert.False(File.Exists(_rig.CacheFile("card_v1")));
        // The failed scan removes the file without falling back to the network, so the one
        // download counted below belongs to the second scan.
        Assert.Equal(0, _server.HitCount("/content/bundles/card_v1"));

        _rig.Lose();
        _rig.Scan(Link("card_v1"), () => LoaderRig.Placed("card_v1") is not null && _rig.Idle);
        Assert.NotNull(LoaderRig.Placed("card_v1"));
        Assert.Equal(1, _server.HitCount("/content/bundles/card_v1"));
        Assert.Equal(bundle, File.ReadAllBytes(_rig.CacheFile("card_v1")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bundle_whose_opening_an_earlier_run_did_not_survive_is_not_opened_again(bool cached)
    {
        var bundle = TestBundles.Build("card_v1", TestBundles.Model());
        _server.Add("/content/bundles/card_v1", bundle);
        Directory.CreateDirectory(_rig.World.Data("/3D"));
        if (cached)
        {
            File.WriteAllBytes(_rig.CacheFile("card_v1"), bundle);
        }

        // What a run killed while opening the bundle leaves behind.
        var marker = _rig.World.Data("/3D/" + StorePaths.OpeningMarker("card_v1"));
        // File.Create returns an open stream; disposing it leaves an empty, closed file, so the
        // marker works by its existence alone.
        File.Create(marker).Dispose();

        _rig.Scan(Link("card_v1"), () => _rig.Idle);

        Assert.Null(LoaderRig.Placed("card_v1"));
        Assert.Contains(ContentBundle.RefusedPrefix + DynamicLoadAssets.CrashedBefore + "card_v1", _rig.Log.Messages);
        // With cached true this shows the copy was deleted; with false, that no refused download
        // was stored.
        Assert.False(File.Exists(_rig.CacheFile("card_v1")));
        Assert.True(File.Exists(marker));
        Assert.Equal((null, null), _rig.Held());
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData(" http://127.0.0.1")]
    public void A_bundle_address_that_is_not_http_is_neither_fetched_nor_cached(string prefix)
    {
        // A real bundle on the local disk, which a file address from the metadata would otherwise reach.
        var local = Directory.CreateDirectory(Path.Combine(_rig.World.Data(""), "..", "elsewhere")).FullName;
        File.WriteAllBytes(Path.Combine(local, "card_v1"), TestBundles.Build("card_v1", TestBundles.Model()));
        var link = prefix == "file://" ? "file://" + Path.Combine(local, "card_v1") : prefix + "/content/bundles/card_v1";

        _rig.Scan(link, () => _rig.Idle);

        Assert.Null(LoaderRig.Placed("card_v1"));
        Assert.Contains(ContentRequests.RefusedPrefix + link, _rig.Log.Messages);
        // GetFileSystemEntries throws when the folder is missing, so /3D must exist by now, and
        // subfolders would count as well as files.
        Assert.Empty(Directory.GetFileSystemEntries(_rig.World.Data("/3D")));
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }
}
