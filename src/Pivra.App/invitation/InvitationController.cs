using System.Collections;
using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>Runs a placed invitation: its video on the card, RSVP, vendor panel, social panel and links.</summary>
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
    public string CommentsUrl = "";
    public string LikesUrl = "";
    public string commentsandlikesurl = "";
    public JsonValue? targetMetadata;
    public bool RatioSet;

    /// <summary>Mail body of the RSVP address.</summary>
    public const string RsvpBody = "We are happy be in your wedding.";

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

    protected override void Update() => GetRatio();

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
        var request = WebRequest.Get(url);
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
}
