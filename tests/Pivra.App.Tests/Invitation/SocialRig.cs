/*
 * Builds in code the scene an invitation needs, wires it into an InvitationController inside an
 * AppTestWorld, and gives tests the pieces to check. The constructor does the building in the
 * callback it hands to the world, which also fills the properties with private setters, and then
 * runs one step. A test that needs the social server points the controller at it with UseServer;
 * Start then parses the JSON from Document and passes it to Controller.Initiate. The text
 * properties read the scene anew on each access, so they show the state after the latest step.
 * Disposing the rig disposes the world.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Invitation;

/// <summary>
/// A placed invitation with the social panel and gallery the controller names: comment list and item
/// template, count displays, header, entry panel with its two fields, popup, and the gallery list with
/// its item template inside a frame showing the loading picture.
/// </summary>
internal sealed class SocialRig : IDisposable
{
    public SocialRig(string targetId = "card-1")
    {
        TargetId = targetId;
        World = new AppTestWorld(_ =>
        {
            var root = new SceneObject("invite_v1(Clone)");
            Controller = root.AddComponent<InvitationController>();
            var c = Controller;
            c.player = Child(root, "Video").AddComponent<CachedVideoPlayer>();
            c.player.PlayOnAwake = false;
            c.VideoPlayer = c.player.SceneObject;
            c.Loading = Child(root, "Loading");
            c.Rsvp = Child(root, "Rsvp");
            c.Invite = Child(root, "Invite");
            c.ButtonParent = Child(root, "Buttons");
            c.Vendor = Child(root, "Vendor");

            // The panel starts inactive, so everything built under it stays out of the active
            // scene until the panel is switched on, although the children's own flags are active.
            c.Social = Child(root, "Social", active: false);
            c.CommentsHeader = Child(c.Social, "Header");
            c.CommentsHeader.AddComponent<Text>().Value = "Comments (0)";
            c.CommentsParent = Child(c.Social, "Content");
            c.LikeCountPrefab = Count(c.Social, "Likes");
            c.CommentsCountPrefab = Count(c.Social, "CommentCount");
            c.CommentObject = Child(c.Social, "CommentEntry");
            c.Name = Child(c.CommentObject, "Name").AddComponent<InputField>();
            c.Comment = Child(c.CommentObject, "Comment").AddComponent<InputField>();

            // As the demo content sets them.
            c.Name.CharacterLimit = 200;
            c.Comment.CharacterLimit = 200;

            // The templates hang under an inactive parent: their own flags stay active, so a copy
            // placed under an active parent is live at once while the template itself never is.
            var templates = Child(root, "Templates", active: false);
            c.CommentsPrefab = Child(templates, "CommentItem");
            // The order of these two children matters: the Comments property reads the comment
            // from child 0 and the author from child 1.
            Child(c.CommentsPrefab, "Comment").AddComponent<Text>().Value = "template comment";
            Child(c.CommentsPrefab, "Author").AddComponent<Text>().Value = "Commented by";

            var frame = Child(root, "Frame");
            // The loading, black and template pictures are separate sprites of 2, 1 and 3 pixels a
            // side, so a test can tell by reference or by size which one is showing.
            LoadingPicture = Sprite.Create(new Texture(2, 2));
            Frame = frame.AddComponent<Image>();
            Frame.Sprite = LoadingPicture;
            c.List = Child(frame, "List");
            Gallery = c.List.AddComponent<ListController>();
            Gallery.spriteBlack = Sprite.Create(new Texture(1, 1));
            var item = Child(templates, "GalleryItem");
            TemplatePicture = Sprite.Create(new Texture(3, 3));
            item.AddComponent<Image>().Sprite = TemplatePicture;
            item.AddComponent<GaleryController>();
            Gallery.listPrefab = item;

            // The popup has no parent and so stands beside the invitation's root, not under it.
            // Its component goes on last, once the animator and the message text are in place.
            var popup = new SceneObject("Popup", rect: true);
            PopupAnimator = StateAnimatorsForTests.Add(popup, "New State", "PopupAnimation");
            PopupText = Child(Child(popup, "Body"), "Message").AddComponent<Text>();
            popup.AddComponent<Popup>();
        });
        // The folder must exist before the world takes its first step; creating one that is
        // already there does no harm.
        Directory.CreateDirectory(World.Data("/3D/Videos"));
        World.Step();
    }

    public AppTestWorld World { get; }

    public string TargetId { get; }

    public InvitationController Controller { get; private set; } = null!;

    public ListController Gallery { get; private set; } = null!;

    public Image Frame { get; private set; } = null!;

    public Sprite LoadingPicture { get; private set; } = null!;

    public Sprite TemplatePicture { get; private set; } = null!;

    public Text PopupText { get; private set; } = null!;

    public Animator PopupAnimator { get; private set; } = null!;

    public string Likes => CountText(Controller.LikeCountPrefab!);

    public string CommentCount => CountText(Controller.CommentsCountPrefab!);

    public string Header => Controller.CommentsHeader!.GetComponent<Text>()!.Value;

    /// <summary>The live comment items (those not waiting to be destroyed) as (comment, author) texts.</summary>
    public (string Comment, string Author)[] Comments => Controller.CommentsParent!.Transform.Children
        .Select(t => t.SceneObject)
        .Where(o => !o.IsDestroyed)
        .Select(o => (Text(o, 0), Text(o, 1)))
        .ToArray();

    /// <summary>Points the three addresses at <paramref name="baseUrl"/>.</summary>
    public void UseServer(string baseUrl)
    {
        // The base address must come without a trailing slash, because each path begins with one.
        Controller.commentsandlikesurl = baseUrl + "/api/likes_and_comments/";
        Controller.CommentsUrl = baseUrl + "/api/comment/";
        Controller.LikesUrl = baseUrl + "/api/like/";
    }

    /// <summary>Metadata of an invitation whose video never plays (port 9 refuses), with extra keys.</summary>
    public string Document(string extra = "", string category = "invitation") => $$$"""
        {"invitationVideo":"http://127.0.0.1:9/v/{{{TargetId}}}.mp4","rsvp":false,"vendor":{"vendor":false},
         "width":640,"height":360,"scale":50,"position":[0,0],"productCategory":"{{{category}}}",
         "vuforia":{"target_record":{"target_id":"{{{TargetId}}}"}}{{{extra}}}}
        """;

    /// <summary>
    /// The extra text goes unescaped just before the document's closing brace, so it must be empty
    /// or begin with a comma, as in ,"gallery_images":[...]. Anything else makes the JSON invalid.
    /// </summary>
    public void Start(string extra = "", string category = "invitation") =>
        Controller.Initiate(JsonValue.Parse(Document(extra, category)));

    public void Dispose() => World.Dispose();

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name, rect: true);
        o.Transform.SetParent(parent.Transform);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Puts the number two levels down, at child 0 of child 0, which is the path CountText follows.
    /// The dash shows that nothing has written a count yet.
    /// </summary>
    private static SceneObject Count(SceneObject parent, string name)
    {
        var display = Child(parent, name);
        Child(Child(display, "Icon"), "Count").AddComponent<Text>().Value = "-";
        return display;
    }

    private static string CountText(SceneObject display) => display.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Shares its name with the component type. The type argument still means the component, since
    /// C# considers only types in that position.
    /// </summary>
    private static string Text(SceneObject item, int child) => item.Transform.GetChild(child).SceneObject.GetComponent<Text>()!.Value;
}
