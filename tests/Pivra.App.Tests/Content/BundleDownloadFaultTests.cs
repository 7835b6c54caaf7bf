using Pivra.App.Tests.Support;
using Pivra.Engine;
using Pivra.Testing;

namespace Pivra.App.Tests.Content;

/// <summary>
/// Bad answers for a card's bundle: each is refused with its own logged reason, nothing of it is cached,
/// and the next scan of the card asks the network again and places the content.
/// </summary>
public sealed class BundleDownloadFaultTests : IDisposable
{
    private const string Name = "card_v1";
    private const long Bound = 2 * 1024 * 1024;

    private readonly FaultServer _server = new(TestBundles.Build(Name, TestBundles.Model(), padding: 300_000));
    private readonly LoaderRig _rig = new();

    // The idle bound ends the stalled answer soon, yet leaves a busy machine room to serve the others.
    public BundleDownloadFaultTests() =>
        _rig.World.Settings.Downloads = new DownloadLimits { BundleBytes = Bound, IdleTimeoutSeconds = 3 };

    public static TheoryData<Fault, string> Refusals()
    {
        var whole = TestBundles.Build(Name, TestBundles.Model(), padding: 300_000).Length;

        // The transport cannot see a short announced length; the bundle reader refuses the truncated archive.
        var data = new TheoryData<Fault, string> { { Fault.ShortLength, "The content bundle could not be opened: " + Name } };
        foreach (var (fault, error) in FaultRefusals.OfTransport(whole, Bound))
        {
            data.Add(fault, error);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_answer_is_refused_uncached_and_the_next_scan_fetches_again(Fault fault, string refusal)
    {
        var bad = _server.Url(fault, Name);
        _rig.Scan(bad, () => _rig.Log.Entries.Any(e => e.Level == LogLevel.Error));
        Assert.True(_rig.World.StepUntilIdle());

        Assert.Contains(_rig.Log.Entries, e => e.Level == LogLevel.Error && e.Message == refusal);
        Assert.Null(LoaderRig.Placed(Name));
        Assert.Empty(Directory.GetFileSystemEntries(_rig.World.Data("/3D")));
        Assert.Equal((null, null), _rig.Held());

        _rig.Lose();
        var good = _server.Url(Fault.None, Name);
        _rig.Scan(good, () => LoaderRig.Placed(Name) is not null);
        Assert.NotNull(LoaderRig.Placed(Name));
        Assert.Equal(1, _server.Hits(good));
        Assert.False(_rig.Log.Contains("File Found!!!!"));
        Assert.Equal(_server.Payload, File.ReadAllBytes(_rig.CacheFile(Name)));
    }

    [Fact]
    public void A_cached_file_over_the_bound_is_removed_and_fetched_again()
    {
        Directory.CreateDirectory(_rig.World.Data("/3D"));
        File.WriteAllBytes(_rig.CacheFile(Name), new byte[Bound + 1]);

        _rig.Scan(_server.Url(Fault.None, Name), () => _rig.Idle);
        Assert.Contains(WebRequest.TooLargeError(Bound) + ": " + _rig.CacheFile(Name), _rig.Log.Messages);
        Assert.False(File.Exists(_rig.CacheFile(Name)));

        _rig.Lose();
        _rig.Scan(_server.Url(Fault.None, Name), () => LoaderRig.Placed(Name) is not null && _rig.Idle);
        Assert.NotNull(LoaderRig.Placed(Name));
        Assert.Equal(_server.Payload, File.ReadAllBytes(_rig.CacheFile(Name)));
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }
}
