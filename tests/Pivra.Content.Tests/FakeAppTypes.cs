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

    // Bodies are the app's; here the operations only need to exist for the bindings to be accepted.
    public void RsvpController()
    {
    }

    public void Location()
    {
    }

    public void OpenUrl(string url)
    {
    }

    public void GalleryLoader()
    {
    }

    public void AddEvent()
    {
    }

    public void GetLikesAndComments()
    {
    }

    public void PostComments()
    {
    }

    public void PostLikes()
    {
    }

    public void CommentClose()
    {
    }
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
