using System.Collections;
using System.Globalization;
using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Runs a placed invitation: its video on the card, RSVP, vendor panel, links, the comments and likes of
/// its social panel, the gallery and the add-to-calendar control.
/// </summary>
[ContentType("InvitationController")]
public sealed class InvitationController : Behaviour
{
    public CachedVideoPlayer? player;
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
    public float ResizeValue;
    public string CommentsUrl = AppSettings.Current.StudioApi + "/api/comment/";
    public string LikesUrl = AppSettings.Current.StudioApi + "/api/like/";
    public string commentsandlikesurl = AppSettings.Current.StudioApi + "/api/likes_and_comments/";
    public JsonValue? targetMetadata;
    public bool RatioSet;

    /// <summary>Mail body of the RSVP address.</summary>
    public const string RsvpBody = "We are happy be in your wedding.";

    /// <summary>Anchored height of the comment entry panel while the comment field has the focus.</summary>
    public const float CommentPanelOpenY = 200;

    public const float CommentPanelSeconds = 0.3f;

    /// <summary>The pattern of <c>datetime</c>: day, month, four-digit year, 24-hour time with seconds.</summary>
    public const string EventDateTimePattern = "dd/MM/yyyy HH:mm:ss";

    private Tween? _commentMove;
    private float _commentMoveTo;

    public void Initiate(JsonValue json)
    {
        player!.url = json["invitationVideo"].Text;
        player.StartVideo();
        player.LoopPointReached += OnVideoEnded;
        player.FirstFrameReady = _ => VideoFirstFrame();
        RatioSet = false;
        targetMetadata = json;
        RSVP();

        try
        {
            if (json["vendor"]["vendor"].Text == "True")
            {
                VendorPanel();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        try
        {
            if (json["productCategory"].Text == "invitation")
            {
                Social?.SetActive(true);
                StartCoroutine(LikesAndComments());
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        var videoName = StorePaths.LastSegment(player.url);
        if (StorePaths.IsSingleSegment(videoName) && File.Exists(StorePaths.Data(StorePaths.VideosSlash + videoName)))
        {
            SceneObject.Find("Popup")!.GetComponent<Popup>()!.AddPopup("Loading video please wait");
        }
    }

    private void OnVideoEnded(VideoPlayer source) => VideoEnd();

    protected override void Update()
    {
        GetRatio();
        try
        {
            CommentPanelCheck();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void GetRatio()
    {
        if (!RatioSet && player is not null)
        {
            ResizeValue = player.VideoRatio();
        }

        if (!(ResizeValue > 0) || RatioSet || targetMetadata is null)
        {
            return;
        }

        try
        {
            _ = targetMetadata["width"].AsInteger();
            _ = targetMetadata["height"].AsInteger();
            var scale = targetMetadata["scale"].AsInteger();
            var x = targetMetadata["position"][0].AsInteger();
            var z = targetMetadata["position"][1].AsInteger();
            var s = scale / 100f;
            if (VideoPlayer is not null)
            {
                VideoPlayer.Transform.LocalScale = new Vector3(s, s * ResizeValue, 1);
                VideoPlayer.Transform.LocalPosition = new Vector3(x / 100f * 0.25f, 0.005f, z / 100f * 0.25f);
            }

            RatioSet = true;
            if (targetMetadata["productCategory"].Text == "photo")
            {
                foreach (var b in buttons)
                {
                    b?.SetActive(false);
                }
            }
        }
        catch (Exception e) when (e is JsonReadException)
        {
            // The layout is retried on the next frame.
        }
    }

    public void VideoFirstFrame()
    {
        Loading?.SetActive(false);
        SceneObject.Find("Popup")?.GetComponent<Popup>()?.ClosePopup();
    }

    public void VideoEnd()
    {
        ButtonParent?.SetActive(true);
        ButtonParent?.GetComponent<Animator>()?.Play("ButtonAnimation");
        VideoPlayer?.SetActive(false);
    }

    public void RSVP()
    {
        var rsvp = targetMetadata!["rsvp"].Text;
        var on = rsvp == "True";
        Rsvp?.SetActive(on);
        Invite?.SetActive(!on);
        Log.Info(rsvp);
    }

    public void VendorPanel()
    {
        var vendor = targetMetadata!["vendor"];
        if (vendor["vendor"].Text == "True")
        {
            Vendor?.SetActive(true);
            if (VendorName?.GetComponent<Text>() is { } label)
            {
                label.Value = vendor["vendor_name"].Text;
            }

            StartCoroutine(GetVendorLogo(vendor["vendor_logo"].Text));
        }
        else
        {
            Vendor?.SetActive(false);
        }
    }

    public IEnumerator GetVendorLogo(string url)
    {
        var request = ContentRequests.Get(url, ContentKind.Picture);
        yield return request.Send();
        if (request.Error is null && Texture.FromEncoded(request.Bytes) is { } picture
            && VendorLogo?.GetComponent<Image>() is { } image)
        {
            image.Sprite = Sprite.Create(picture, new System.Drawing.RectangleF(0, 0, picture.Width, picture.Height), Vector2.Zero);
        }

        yield return null;
        request.Dispose();
    }

    /// <summary>
    /// Builds the RSVP mail address. Recipient, subject and body are percent-encoded so that an "&amp;", "?"
    /// or "#" inside a value stays in its own field.
    /// </summary>
    public static string RsvpAddress(string email, string title) =>
        "mailto:" + Uri.EscapeDataString(email).Replace("%40", "@", StringComparison.Ordinal)
        + "?subject=" + Uri.EscapeDataString(title) + "&body=" + Uri.EscapeDataString(RsvpBody);

    public void RsvpController()
    {
        var email = targetMetadata!["email"].TextOrEmpty;
        var title = targetMetadata["title"].TextOrEmpty;
        UrlOpener.Open(RsvpAddress(email, title));
    }

    public void Location() => OpenUrl(targetMetadata!["location"].Text.Replace(" ", "", StringComparison.Ordinal));

    public void OpenUrl(string url) => WebView.OpenWithAppController(url);

    public void GalleryLoader()
    {
        var list = List?.GetComponent<ListController>() ?? throw new InvalidOperationException("The gallery list has no ListController.");
        list.CreateGallery(targetMetadata!);
    }

    public void AddEvent()
    {
        var title = targetMetadata!["title"].Text;
        var datetime = targetMetadata["datetime"].Text;
        var location = targetMetadata["location"].Text;
        var date = targetMetadata["date"].TextOrEmpty;
        var time = targetMetadata["time"].TextOrEmpty;
        Log.Info(datetime);
        var start = DateTime.ParseExact(datetime, EventDateTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None);
        Log.Info(start.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        CalendarEvent.Addevent(title, start, PlaceText(location), (date + " " + time).Trim());
    }

    /// <summary>Does nothing: events reach the calendar through <see cref="AddEvent()"/>.</summary>
    public void SetNotification(string Title, string dateString, string description, string location)
    {
    }

    /// <summary>The place of a maps search address: the text after its "query=", unescaped.</summary>
    public static string PlaceText(string location)
    {
        const string query = "query=";
        var at = location.IndexOf(query, StringComparison.Ordinal);
        var place = at < 0 ? location : location[(at + query.Length)..];
        return Uri.UnescapeDataString(place.Replace('+', ' '));
    }

    public void GetLikesAndComments() => StartCoroutine(LikesAndComments());

    public IEnumerator LikesAndComments()
    {
        using var request = SocialRequest(commentsandlikesurl, ("name", "name"), ("comment", "comment"), ("udid", Device.Id));
        yield return request.Send();
        JsonValue answer;
        try
        {
            answer = JsonValue.Parse(request.Text);
        }
        catch (JsonReadException e)
        {
            Log.Warning("Comments and likes not loaded: " + e.Message);
            yield break;
        }

        try
        {
            RenderComments(answer);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        try
        {
            SetCount(LikeCountPrefab, answer["metadata"]["likes"].Text);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void PostComments()
    {
        var message = Comment!.Text.Length == 0 ? "Please Enter your comment"
            : Name!.Text.Length == 0 ? "Please Enter your name"
            : null;
        if (message is not null)
        {
            Log.Info(message);
            SceneObject.Find("Popup")?.GetComponent<Popup>()?.AddPopup(message);
            return;
        }

        StartCoroutine(PostCommentsRequest());
    }

    public IEnumerator PostCommentsRequest()
    {
        using var request = SocialRequest(CommentsUrl, ("name", Name!.Text), ("comment", Comment!.Text), ("udid", Device.Id), ("deviceModel", Device.Model), ("platform", Device.OperatingSystem));
        yield return request.Send();
        try
        {
            RenderComments(JsonValue.Parse(request.Text));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            yield break;
        }

        CommentClose();
        Comment.Text = "";
        Name.Text = "";
    }

    public void PostLikes() => StartCoroutine(PostLikesRequest());

    public IEnumerator PostLikesRequest()
    {
        using var request = SocialRequest(LikesUrl, ("udid", Device.Id), ("deviceModel", Device.Model), ("platform", Device.OperatingSystem));
        yield return request.Send();
        try
        {
            var likes = JsonValue.Parse(request.Text)["metadata"]["likes"].Text;
            Log.Info(likes);
            SetCount(LikeCountPrefab, likes);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Removes every comment item (at the end of the frame).</summary>
    public void DestroyAllClones()
    {
        foreach (var child in CommentsParent!.Transform.Children.ToArray())
        {
            SceneObject.Destroy(child.SceneObject);
        }
    }

    public void CommentOpen() => MoveCommentPanel(CommentPanelOpenY);

    public void CommentClose() => MoveCommentPanel(0);

    /// <summary>
    /// Keeps the entry panel up while the comment field has the focus. A movement already on its way up
    /// is left to finish: restarting it every frame from where it is would, with whole-unit snapping,
    /// stall a few units short of the top.
    /// </summary>
    private void CommentPanelCheck()
    {
        if (Comment is not { IsFocused: true })
        {
            return;
        }

        var rising = _commentMove is { IsActive: true } && _commentMoveTo == CommentPanelOpenY;
        if (!rising && CommentObject!.RectTransform!.AnchoredPosition.Y != CommentPanelOpenY)
        {
            CommentOpen();
        }
    }

    private void MoveCommentPanel(float y)
    {
        var panel = CommentObject?.RectTransform ?? throw new InvalidOperationException("The comment entry panel has no rectangle layout.");
        _commentMove?.Kill();
        _commentMove = panel.DoAnchorPosY(y, CommentPanelSeconds).SetSnapping();
        _commentMoveTo = y;
    }

    /// <summary>Rebuilds the comment list from an answer, newest (last) first, then the count and the header.</summary>
    private void RenderComments(JsonValue answer)
    {
        DestroyAllClones();
        var comments = answer["metadata"]["comments"];
        if (comments.Kind != JsonKind.Array)
        {
            throw new JsonReadException($"{comments.Path} is no array of comments.");
        }

        var n = comments.Count;
        for (var i = n - 1; i >= 0; i--)
        {
            var item = SceneObject.Instantiate(CommentsPrefab!, CommentsParent!.Transform);
            var element = comments[i];
            ChildText(item, 0).Value = element["comment"].Text;
            ChildText(item, 1).Value = "Commented by " + element["name"].Text;
        }

        var count = n.ToString(CultureInfo.InvariantCulture);
        SetCount(CommentsCountPrefab, count);
        var header = CommentsHeader?.GetComponent<Text>() ?? throw new InvalidOperationException("The comments header has no text.");
        header.Value = "Comments (" + count + ")";
    }

    private WebRequest SocialRequest(string address, params (string Key, string Value)[] body)
    {
        var targetId = targetMetadata!["vuforia"]["target_record"]["target_id"].Text;
        return WebRequest.Post(address + targetId, SocialJson.Body(body), "application/json");
    }

    private static Text ChildText(SceneObject item, int child) =>
        item.Transform.GetChild(child).SceneObject.GetComponent<Text>() ?? throw new InvalidOperationException($"Child {child} of {item.Name} has no text.");

    /// <summary>A count display shows its number in the text of the first child of its first child.</summary>
    private static void SetCount(SceneObject? display, string value)
    {
        var label = display?.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()
                    ?? throw new InvalidOperationException("The count display has no text.");
        label.Value = value;
    }
}
