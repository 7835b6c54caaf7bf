using Pivra.Engine;

namespace Pivra.Content.Tests;

/// <summary>
/// Stand-ins for the app's content components, with the fields and operations the demo bundles use,
/// registered under the app's names so the demo bundles load with the loader's full checks.
/// </summary>
internal static class FakeAppTypes
{
    public static void Register()
    {
        RegisterIfFree<FakeInvitationController>("InvitationController");
        RegisterIfFree<FakeCachedVideoPlayer>("CachedVideoPlayer");
        RegisterIfFree<FakeListController>("ListController");
        RegisterIfFree<FakeGaleryController>("GaleryController");
    }

    private static void RegisterIfFree<T>(string name) where T : Component, new()
    {
        if (!ContentTypeRegistry.TryGetType(name, out _))
        {
            ContentTypeRegistry.Register<T>(name);
        }
    }
}

public sealed class FakeInvitationController : Behaviour
{
    public FakeCachedVideoPlayer? player;
    public SceneObject? CommentObject;
    public SceneObject? CommentsHeader;
    public SceneObject? Social;
    public SceneObject? VideoPlayer;
    public SceneObject? Loading;
    public SceneObject? List;
    public SceneObject? Rsvp;
    public SceneObject? Invite;
    public SceneObject? ButtonParent;
    public SceneObject? Vendor;
    public SceneObject? VendorName;
    public SceneObject? VendorLogo;
    public SceneObject? CommentsPrefab;
    public SceneObject? CommentsParent;
    public SceneObject? LikeCountPrefab;
    public SceneObject? CommentsCountPrefab;
    public new InputField? Name;
    public InputField? Comment;
    public SceneObject[] buttons = [];

    public List<string> Calls { get; private set; } = [];

    public void RsvpController() => Calls.Add(nameof(RsvpController));

    public void Location() => Calls.Add(nameof(Location));

    public void OpenUrl(string url) => Calls.Add(nameof(OpenUrl) + ":" + url);

    public void GalleryLoader() => Calls.Add(nameof(GalleryLoader));

    public void AddEvent() => Calls.Add(nameof(AddEvent));

    public void GetLikesAndComments() => Calls.Add(nameof(GetLikesAndComments));

    public void PostComments() => Calls.Add(nameof(PostComments));

    public void PostLikes() => Calls.Add(nameof(PostLikes));

    public void CommentClose() => Calls.Add(nameof(CommentClose));

    protected override void OnCloned() => Calls = [];
}

public sealed class FakeCachedVideoPlayer : VideoPlayer
{
    public string url = "";
}

public sealed class FakeListController : Behaviour
{
    public SceneObject? listPrefab;
    public Sprite? spriteBlack;
}

public sealed class FakeGaleryController : Behaviour
{
}
