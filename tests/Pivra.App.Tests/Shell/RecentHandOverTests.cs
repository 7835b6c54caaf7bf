/*
 * Follows a card from its first scan to the recents list: the tracked card's picture and metadata
 * are stored on disk, and the list is then built from them. Report plays the tracking changes,
 * while the rig's local server counts the picture requests.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

public sealed class RecentHandOverTests : IDisposable
{
    private readonly RecentsRig _r = new();

    [Fact]
    public void The_first_find_of_a_card_stores_its_picture_beside_its_record_and_later_finds_fetch_nothing()
    {
        var picture = RecentsRig.Png(12, 9);
        _r.Server.Add("/card.png", picture);
        _r.Server.Add("/content/bundles/card_v1", Support.TestBundles.Build("card_v1", Support.TestBundles.Model()));
        var text = RecentsRig.Metadata("card01", _r.Link("card_v1"), image: _r.Server.BaseUrl + "/card.png");
        // The cloud result carries the metadata both as raw text and parsed; the stored record
        // must equal the raw text.
        _r.Cloud.mTargetMetadata = text;
        _r.Cloud.Metadata = JsonValue.Parse(text);

        _r.Report(Pivra.Ar.Status.Tracked);
        Assert.True(_r.T.StepUntil(() => File.Exists(_r.T.Data("/3D/MetaData/card01/card01.jpg"))), string.Join("\n", _r.T.Log.Messages));
        Assert.Equal(picture, File.ReadAllBytes(_r.T.Data("/3D/MetaData/card01/card01.jpg")));
        Assert.Equal(text, File.ReadAllText(_r.T.Data("/3D/MetaData/card01/card01.txt")));

        // Losing and finding the card again logs a second find, but the hit count stays at 1
        // because the picture is already stored.
        _r.Report(Pivra.Ar.Status.NoPose);
        _r.Report(Pivra.Ar.Status.Tracked);
        Assert.True(_r.T.StepUntilIdle());
        Assert.Equal(2, _r.T.Log.Count("Tracking Found"));
        Assert.Equal(1, _r.Server.HitCount("/card.png"));

        _r.Report(Pivra.Ar.Status.NoPose);
        // Single also proves that the second find added no second entry. The width of 12 is that
        // of the served picture.
        var item = Assert.Single(_r.OpenList());
        Assert.Equal(("card01", 12), (item.Filename, item.Picture!.Width));
    }

    public void Dispose() => _r.Dispose();
}
