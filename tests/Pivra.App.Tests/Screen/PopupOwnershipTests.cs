using Pivra.App.Tests.EndToEnd;
using Pivra.Engine;

namespace Pivra.App.Tests.Screen;

/// <summary>
/// A popup raised by placed content belongs to it: "Loading video please wait" of a card lost before its
/// video's first frame goes with that card's content and does not stay over the next one.
/// </summary>
public sealed class PopupOwnershipTests : IDisposable
{
    private readonly AppTestWorld _t;
    private readonly Popup _popup = null!;

    public PopupOwnershipTests()
    {
        Popup? popup = null;
        _t = new AppTestWorld(_ => popup = MainScene.BuildPopup());
        _t.Step();
        _popup = popup!;
    }

    private bool Showing => _popup.IsShown && _popup.Transform.GetChild(0).SceneObject.ActiveSelf;

    private string Message => _popup.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()!.Value;

    /// <summary>The demo card's content placed as the loader places it, its video already in the store but undecodable, so no first frame comes.</summary>
    private (SceneObject Root, InvitationController Controller) Place(string cardName, bool cachedVideo)
    {
        var card = DemoContent.Cards().Single(c => c.Name == cardName);
        var metadata = JsonValue.Parse(File.ReadAllText(card.MetadataFile).Replace("{{HOST}}", "http://127.0.0.1:9", StringComparison.Ordinal));
        var bundleName = metadata["template"][2].Text.Split('/')[^1];
        var video = StorePaths.LastSegment(metadata["invitationVideo"].Text);
        Directory.CreateDirectory(_t.Data("/3D/Videos"));
        if (cachedVideo)
        {
            File.WriteAllText(_t.Data("/3D/Videos/" + video), "no video in here");
        }

        var bundle = ContentBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(DemoContent.Path, "www", "content", "bundles", bundleName)))!;
        var load = bundle.LoadAssetAsync(bundleName);
        Assert.True(_t.StepUntil(() => load.IsDone));
        var root = SceneObject.Instantiate(load.Asset!);
        bundle.Unload(false);
        var controller = root.GetComponent<InvitationController>()!;
        controller.Initiate(metadata);
        _t.Step();
        return (root, controller);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loading_popup_goes_when_its_content_is_destroyed_or_hidden(bool destroyed)
    {
        var (root, controller) = Place("wedding-card", cachedVideo: true);
        Assert.True(Showing);
        Assert.Equal("Loading video please wait", Message);
        Assert.Same(controller, _popup.Owner);

        if (destroyed)
        {
            SceneObject.Destroy(root);
        }
        else
        {
            root.SetActive(false);
        }

        _t.Step(2);
        Assert.False(Showing);
        Assert.Null(_popup.Owner);
    }

    [Fact]
    public void A_popup_of_the_screen_itself_stays_until_closed()
    {
        var (root, controller) = Place("wedding-card", cachedVideo: false);
        _popup.AddPopup("Saved to the gallery");
        // The content's video reaching its first frame closes only the content's own message.
        controller.VideoFirstFrame();
        _t.Step();
        Assert.True(Showing);
        SceneObject.Destroy(root);
        _t.Step(2);
        Assert.True(Showing);

        _popup.ClosePopup();
        _t.Step();
        Assert.False(Showing);
    }

    public void Dispose() => _t.Dispose();
}
