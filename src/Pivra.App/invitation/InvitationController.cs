using System.Collections;
using System.Globalization;
using System.Numerics;
using Pivra.Engine;
using Pivra.Studio.Social;

namespace Pivra.App;

/// <summary>
/// Runs a placed invitation: its video on the card, RSVP, vendor panel, links, the comments and likes of
/// its social panel, the gallery and the add-to-calendar control.
/// </summary>
[ContentType("InvitationController")]
public sealed class InvitationController : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public CachedVideoPlayer? player;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? CommentObject;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? CommentsHeader;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? Social;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? VideoPlayer;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? Loading;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? List;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? Rsvp;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? Invite;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? ButtonParent;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? Vendor;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? VendorName;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? VendorLogo;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? CommentsPrefab;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? CommentsParent;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? LikeCountPrefab;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? CommentsCountPrefab;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public new InputField? Name;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public InputField? Comment;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject[] buttons = [];

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public float ResizeValue;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public string CommentsUrl = AppSettings.Current.StudioApi + "/api/comment/";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public string LikesUrl = AppSettings.Current.StudioApi + "/api/like/";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public string commentsandlikesurl = AppSettings.Current.StudioApi + "/api/likes_and_comments/";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public JsonValue? targetMetadata;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public bool RatioSet;

    /// <summary>Mail body of the RSVP address.</summary>
    public const string RsvpBody = "We are happy be in your wedding.";

    /// <summary>Anchored height of the comment entry panel while the comment field has the focus.</summary>
    public const float CommentPanelOpenY = 200;

    public const float CommentPanelSeconds = 0.3f;

    /// <summary>Most comment items the panel builds from one answer, newest first; the count stays the true total.</summary>
    public const int MaxCommentItems = 100;

    /// <summary>The pattern of <c>datetime</c>: day, month, four-digit year, 24-hour time with seconds.</summary>
    public const string EventDateTimePattern = "dd/MM/yyyy HH:mm:ss";

    private Tween? _commentMove;
    private Texture? _vendorLogo;
    private float _commentMoveTo;

    // Exchanges are numbered as they are sent; an answer older than the one on show is dropped, so a
    // slow load cannot put back a list or count that a later post already replaced.
    private long _socialSent;
    private long _commentsShown;
    private long _likesShown;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Initiate(JsonValue json)
    {
        player!.url = json["invitationVideo"].Text;
        player.StartVideo();
        player.LoopPointReached += OnVideoEnded;
        player.FirstFrameReady = _ => VideoFirstFrame();
        player.ErrorReceived += OnVideoFailed;
        RatioSet = false;
        targetMetadata = json;
        LimitCommentFields();
        RSVP();

        Log.Guard(() =>
        {
            if (json["vendor"]["vendor"].Text == "True")
            {
                VendorPanel();
            }
        });

        Log.Guard(() =>
        {
            if (json["productCategory"].Text == "invitation")
            {
                Social?.SetActive(true);
                StartCoroutine(LikesAndComments());
            }
        });

        var videoName = StorePaths.LastSegment(player.url);
        if (StorePaths.IsSingleSegment(videoName) && File.Exists(StorePaths.Data(StorePaths.VideosSlash + videoName)))
        {
            SceneObject.Find("Popup")!.GetComponent<Popup>()!.AddPopup("Loading video please wait", this);
        }
    }

    private void OnVideoEnded(VideoPlayer source) => VideoEnd();

    private void OnVideoFailed(VideoPlayer source, string reason) => VideoFailed();

    protected override void Update()
    {
        GetRatio();
        Log.Guard(static controller => controller.CommentPanelCheck(), this);
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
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

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void VideoFirstFrame()
    {
        Loading?.SetActive(false);
        // Only this content's own message ("Loading video please wait") goes; a message of the screen stays.
        SceneObject.Find("Popup")?.GetComponent<Popup>()?.ClosePopupOf(this);
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void VideoEnd()
    {
        ButtonParent?.SetActive(true);
        ButtonParent?.GetComponent<Animator>()?.Play("ButtonAnimation");
        VideoPlayer?.SetActive(false);
    }

    /// <summary>
    /// A video that cannot be played ends as a finished one does, so the menu buttons are not held back
    /// for good; the loading indicator and its popup go with it, and a photo still hides its controls.
    /// </summary>
    public void VideoFailed()
    {
        VideoFirstFrame();
        VideoEnd();
        try
        {
            if (targetMetadata?["productCategory"].Text == "photo")
            {
                foreach (var b in buttons)
                {
                    b?.SetActive(false);
                }
            }
        }
        catch (JsonReadException e)
        {
            Log.Warning("Photo controls left as they are: " + e.Message);
        }
    }

    /// <summary>The logo texture belongs to this content: the one it replaces is released now, the last with the content.</summary>
    private void KeepVendorLogo(Texture picture)
    {
        if (!ReferenceEquals(_vendorLogo, picture))
        {
            _vendorLogo?.Dispose();
        }

        _vendorLogo = picture;
    }

    protected override void OnDestroy()
    {
        _vendorLogo?.Dispose();
        _vendorLogo = null;
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void RSVP()
    {
        var rsvp = targetMetadata!["rsvp"].Text;
        var on = rsvp == "True";
        Rsvp?.SetActive(on);
        Invite?.SetActive(!on);
        Log.Info(rsvp);
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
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

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public IEnumerator GetVendorLogo(string url)
    {
        var request = ContentRequests.Get(url, ContentKind.Picture);
        yield return request.Send();
        if (request.Error is null)
        {
            // Decoded off the main thread: the bytes come from outside.
            var decode = Pivra.Engine.Pictures.PictureDecoder.DecodeAsync(request.Bytes, Pivra.Engine.Pictures.PictureLimits.Default, "vendor logo");
            yield return decode;
            if (decode.Texture is { } picture && VendorLogo?.GetComponent<Image>() is { } image)
            {
                image.Sprite = Sprite.Create(picture, new System.Drawing.RectangleF(0, 0, picture.Width, picture.Height), Vector2.Zero);
                KeepVendorLogo(picture);
            }
            else if (decode.Error is { } reason)
            {
                Log.Warning("Vendor logo not loaded: " + url + ": picture " + reason);
            }
        }
        else
        {
            Log.Warning("Vendor logo not loaded: " + url + ": " + request.Error);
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

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void RsvpController()
    {
        var email = targetMetadata!["email"].TextOrEmpty;
        var title = targetMetadata["title"].TextOrEmpty;
        UrlOpener.Open(RsvpAddress(email, title));
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Location() => OpenUrl(LocationAddress(targetMetadata!["location"].Text));

    /// <summary>
    /// The maps address of a <c>location</c>: the place text after its "query=" percent-encoded whole
    /// (blanks, commas and "&amp;" stay part of the place); a location without one is an address whose
    /// characters that no address may hold are percent-encoded.
    /// </summary>
    public static string LocationAddress(string location)
    {
        const string query = "query=";
        var at = location.IndexOf(query, StringComparison.Ordinal);
        return at < 0
            ? EscapeOutsideAddress(location)
            : EscapeOutsideAddress(location[..(at + query.Length)]) + Uri.EscapeDataString(PlaceText(location));
    }

    private static string EscapeOutsideAddress(string text)
    {
        var escaped = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsAscii && rune.Value > ' ' && rune.Value < 0x7f && "\"<>\\^`{|}".IndexOf((char)rune.Value) < 0)
            {
                escaped.Append((char)rune.Value);
            }
            else
            {
                escaped.Append(Uri.EscapeDataString(rune.ToString()));
            }
        }

        return escaped.ToString();
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void OpenUrl(string url) => WebView.OpenWithAppController(url);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void GalleryLoader()
    {
        var list = List?.GetComponent<ListController>() ?? throw new InvalidOperationException("The gallery list has no ListController.");
        list.CreateGallery(targetMetadata!);
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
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
    /// <remarks>Bound by name from content bundles and scenes; keep the name.</remarks>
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

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void GetLikesAndComments() => StartCoroutine(LikesAndComments());

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public IEnumerator LikesAndComments()
    {
        using var request = SocialRequest(commentsandlikesurl, "comments and likes", ("name", "name"), ("comment", "comment"), ("udid", Device.Id));
        if (request is null)
        {
            yield break;
        }

        var sent = ++_socialSent;
        SocialAnswer answer = null!;
        yield return SocialAnswer.Receive(request, received => answer = received);
        if (answer.Json is not { } json)
        {
            Log.Warning("Comments and likes not loaded: " + answer.Detail);
            yield break;
        }

        try
        {
            RenderComments(CommentList.Read(json, MaxCommentItems), sent);
        }
        catch (JsonReadException e)
        {
            Log.Warning("Comments not shown: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Log.Guard(() => ShowLikes(json["metadata"]["likes"].Text, sent));
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void PostComments()
    {
        var message = Comment!.Text.Length == 0 ? "Please Enter your comment"
            : Name!.Text.Length == 0 ? "Please Enter your name"
            : null;
        if (message is not null)
        {
            Log.Info(message);
            ShowPopup(message);
            return;
        }

        StartCoroutine(PostCommentsRequest());
    }

    /// <summary>
    /// Sends the comment. The list on show stays until a good answer replaces it; a failure keeps the
    /// panel open with both texts and says in the popup what went wrong.
    /// </summary>
    /// <remarks>Bound by name from content bundles and scenes; keep the name.</remarks>
    public IEnumerator PostCommentsRequest()
    {
        using var request = SocialRequest(CommentsUrl, "comment", ("name", Name!.Text), ("comment", Comment!.Text), ("udid", Device.Id), ("deviceModel", Device.Model), ("platform", Device.OperatingSystem));
        if (request is null)
        {
            ShowPopup("Comment not sent: this card has no usable identifier");
            yield break;
        }

        var sent = ++_socialSent;
        SocialAnswer answer = null!;
        yield return SocialAnswer.Receive(request, received => answer = received);
        if (answer.Json is not { } json)
        {
            Log.Warning("Comment not sent: " + answer.Detail);
            ShowPopup("Comment not sent: " + answer.Failure);
            yield break;
        }

        try
        {
            RenderComments(CommentList.Read(json, MaxCommentItems), sent);
        }
        catch (JsonReadException e)
        {
            Log.Warning("Comments not updated: " + e.Message);
            ShowPopup("Comments not updated: the server's answer was not understood");
            yield break;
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

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void PostLikes() => StartCoroutine(PostLikesRequest());

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public IEnumerator PostLikesRequest()
    {
        using var request = SocialRequest(LikesUrl, "like", ("udid", Device.Id), ("deviceModel", Device.Model), ("platform", Device.OperatingSystem));
        if (request is null)
        {
            ShowPopup("Like not sent: this card has no usable identifier");
            yield break;
        }

        var sent = ++_socialSent;
        SocialAnswer answer = null!;
        yield return SocialAnswer.Receive(request, received => answer = received);
        if (answer.Json is not { } json)
        {
            Log.Warning("Like not sent: " + answer.Detail);
            ShowPopup("Like not sent: " + answer.Failure);
            yield break;
        }

        string likes;
        try
        {
            likes = json["metadata"]["likes"].Text;
        }
        catch (JsonReadException e)
        {
            Log.Warning("Like count not updated: " + e.Message);
            ShowPopup("Like count not updated: the server's answer was not understood");
            yield break;
        }

        Log.Info(likes);
        ShowLikes(likes, sent);
    }

    private void ShowLikes(string likes, long sent)
    {
        if (sent > _likesShown)
        {
            _likesShown = sent;
            SetCount(LikeCountPrefab, likes);
        }
    }

    /// <summary>Removes every comment item (at the end of the frame).</summary>
    /// <remarks>Bound by name from content bundles and scenes; keep the name.</remarks>
    public void DestroyAllClones()
    {
        foreach (var child in CommentsParent!.Transform.Children.ToArray())
        {
            SceneObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void CommentOpen() => MoveCommentPanel(CommentPanelOpenY);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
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

    /// <summary>
    /// Replaces the comment list with a read answer, newest first, then the count and the header; an
    /// answer to an exchange sent before the one on show changes nothing.
    /// </summary>
    private void RenderComments(CommentList comments, long sent)
    {
        if (sent <= _commentsShown)
        {
            return;
        }

        _commentsShown = sent;
        DestroyAllClones();
        foreach (var (comment, name) in comments.Newest)
        {
            var item = SceneObject.Instantiate(CommentsPrefab!, CommentsParent!.Transform);
            ChildText(item, 0).Value = comment;
            ChildText(item, 1).Value = "Commented by " + name;
        }

        var count = comments.Total.ToString(CultureInfo.InvariantCulture);
        SetCount(CommentsCountPrefab, count);
        var header = CommentsHeader?.GetComponent<Text>() ?? throw new InvalidOperationException("The comments header has no text.");
        header.Value = "Comments (" + count + ")";
    }

    /// <summary>
    /// The entry fields take no more than the service accepts, so a name or comment is never typed only to
    /// be refused; a tighter limit set by the content stays.
    /// </summary>
    private void LimitCommentFields()
    {
        static void Limit(InputField? field, int most)
        {
            if (field is not null && (field.CharacterLimit <= 0 || field.CharacterLimit > most))
            {
                field.CharacterLimit = most;
            }
        }

        Limit(Name, StudioApiEndpoints.MaxNameLength);
        Limit(Comment, StudioApiEndpoints.MaxCommentLength);
    }

    /// <summary>
    /// A request of the comments and likes service for the current card: the card id goes into the address
    /// as one escaped path segment, so "?" or "#" in it cannot change the address; an id that is not a
    /// single segment sends nothing.
    /// </summary>
    private WebRequest? SocialRequest(string address, string exchange, params (string Key, string Value)[] body)
    {
        var targetId = targetMetadata!["vuforia"]["target_record"]["target_id"].Text;
        if (!StorePaths.IsSingleSegment(targetId))
        {
            Log.Warning($"The {exchange} request is not sent: the card id \"{targetId}\" is not a single path segment.");
            return null;
        }

        return WebRequest.Post(address + Uri.EscapeDataString(targetId), SocialJson.Body(body), "application/json");
    }

    // The popup belongs to this content and goes with it.
    private void ShowPopup(string message) => SceneObject.Find("Popup")?.GetComponent<Popup>()?.AddPopup(message, this);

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
