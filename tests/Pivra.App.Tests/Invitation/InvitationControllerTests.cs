/*
 * Drives an InvitationController with JSON documents and checks its video source, layout, panels
 * and the links it opens. Build creates the scene by hand and must run first, since it also
 * creates the world and the store directory that tests write to. Document and its helpers then
 * supply the JSON for Initiate. Some effects are visible as soon as Initiate returns, while
 * downloads, playback and layout need the world to be stepped. The encoded clip is shared by the
 * whole class, but the server, the world and the list of opened links belong to one test case.
 */
using System.Numerics;
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Invitation;

public sealed class InvitationControllerTests : IDisposable
{
    /// <summary>
    /// Encoded on first use and then reused, as encoding a video for each test would be slow. The
    /// generator writes to a path, so the clip passes through a temporary file whose random name
    /// keeps parallel runs apart.
    /// </summary>
    private static readonly Lazy<byte[]> Clip = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"pivra-clip-{Guid.NewGuid():N}.mp4");
        VideoSynth.Generate(path, 320, 180, 1.0, 25, "clip", Color.FromHex("#204080"));
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    });

    private readonly StagedServer _server = new();
    /// <summary>
    /// Receives the addresses given to the link opener, in order, so tests can compare them
    /// exactly.
    /// </summary>
    private readonly List<string> _opened = [];
    /// <summary>
    /// Null until Build runs, which is why tests use it only afterwards and Dispose allows for
    /// null.
    /// </summary>
    private AppTestWorld? _t;

    /// <summary>
    /// The parts of the scene that tests inspect. The fields are filled inside Build's scene
    /// callback, before Build returns.
    /// </summary>
    private sealed class Rig
    {
        public InvitationController Controller = null!;
        public SceneObject Root = null!;
        public Text PopupText = null!;
        public Animator PopupAnimator = null!;
        public Animator Buttons = null!;
    }

    private Rig Build()
    {
        var rig = new Rig();
        _t = new AppTestWorld(_ =>
        {
            var root = new SceneObject("invite_v1(Clone)");
            var c = root.AddComponent<InvitationController>();
            // Adds a named child under the invitation root. Panels created inactive must be
            // switched on by the controller, so a later active state is evidence of its work.
            SceneObject Child(string name, bool active = true)
            {
                var o = new SceneObject(name, rect: true);
                o.Transform.SetParent(root.Transform);
                o.SetActive(active);
                return o;
            }

            var video = Child("Video");
            c.player = video.AddComponent<CachedVideoPlayer>();
            // Keeps the player from starting by itself, so playback begins only through the
            // controller.
            c.player.PlayOnAwake = false;
            c.VideoPlayer = video;
            c.Loading = Child("Loading");
            c.Rsvp = Child("Rsvp", false);
            c.Invite = Child("Invite", false);
            c.ButtonParent = Child("Buttons", false);
            // "ButtonAnimation" is the state tests wait for as the sign that the menu was
            // revealed.
            rig.Buttons = StateAnimatorsForTests.Add(c.ButtonParent, "Idle", "ButtonAnimation");
            c.Vendor = Child("Vendor", false);
            c.VendorName = Child("VendorName");
            c.VendorName.AddComponent<Text>();
            c.VendorLogo = Child("VendorLogo");
            c.VendorLogo.AddComponent<Image>();
            c.Social = Child("Social", false);
            c.buttons = [Child("Share"), Child("Gallery")];

            // The popup stands outside the invitation root. "New State" is its resting state and
            // "PopupAnimation" the one in which it shows its message.
            var popup = new SceneObject("Popup", rect: true);
            rig.PopupAnimator = StateAnimatorsForTests.Add(popup, "New State", "PopupAnimation");
            var body = new SceneObject("Body", rect: true);
            body.Transform.SetParent(popup.Transform);
            var label = new SceneObject("Message", rect: true);
            label.Transform.SetParent(body.Transform);
            rig.PopupText = label.AddComponent<Text>();
            popup.AddComponent<Popup>();

            // The location test finds this object by its tag and reads the address from its
            // WebView.
            var app = new SceneObject("AppController") { Tag = "AppController" };
            app.AddComponent<WebView>();
            rig.Controller = c;
            rig.Root = root;
        });
        _t.Opener.Launcher = _opened.Add;
        // The main AR scene creates the store's directories when it starts.
        Directory.CreateDirectory(_t.Data("/3D/Videos"));
        // Runs one frame, so the scene has been stepped before a test calls Initiate.
        _t.Step();
        return rig;
    }

    /// <summary>
    /// With three dollar signs only triple braces are filled in, and single braces stay JSON. Extra
    /// text goes just before the closing brace, so it must start with a comma. The video address
    /// and category are inserted unescaped. The size 640 by 360 has the same proportions as the 320
    /// by 180 clip.
    /// </summary>
    private string Document(string video, string extra = "", string category = "invitation") => $$$"""
        {"invitationVideo":"{{{video}}}","rsvp":true,"vendor":{"vendor":false},"width":640,"height":360,
         "scale":50,"position":[100,-200],"productCategory":"{{{category}}}"{{{extra}}}}
        """;

    /// <summary>The document with the vendor panel on, its logo at "/logo.png" of the staged server.</summary>
    private string WithVendor(string document, string name) =>
        document.Replace("\"vendor\":{\"vendor\":false}", $"\"vendor\":{{\"vendor\":\"True\",\"vendor_name\":{System.Text.Json.JsonSerializer.Serialize(name)},\"vendor_logo\":\"{_server.BaseUrl}/logo.png\"}}", StringComparison.Ordinal);

    /// <summary>
    /// Stages the shared clip under the given name. The last segment matters, because the video
    /// store names its file after it.
    /// </summary>
    private string VideoUrl(string name)
    {
        _server.Add("/videos/" + name, Clip.Value);
        return $"{_server.BaseUrl}/videos/{name}";
    }

    [Fact]
    public void A_new_video_streams_without_popup_and_is_cached_for_the_next_start()
    {
        var rig = Build();
        var url = VideoUrl("party.mp4");
        rig.Controller.Initiate(JsonValue.Parse(Document(url)));
        // With nothing in the store, the player gets the web address itself, and the popup text
        // stays empty.
        Assert.Equal(url, rig.Controller.player!.Url);
        Assert.Equal("", rig.PopupText.Value);
        var cached = _t!.Data("/3D/Videos/party.mp4");
        Assert.True(_t.StepUntil(() => File.Exists(cached)), string.Join("\n", _t.Log.Messages));
        // Compared as soon as the file exists, so the cached video must not appear under its final
        // name before it is complete.
        Assert.Equal(Clip.Value, File.ReadAllBytes(cached));
        Assert.True(rig.Controller.Social!.ActiveSelf);
        Assert.True(rig.Controller.Rsvp!.ActiveSelf);
        // With "rsvp" true the Rsvp panel is switched on and the Invite panel stays off.
        Assert.False(rig.Controller.Invite!.ActiveSelf);
    }

    [Fact]
    public void A_cached_video_plays_from_the_store_with_the_popup_until_its_first_frame_and_shares_its_name()
    {
        var rig = Build();
        Directory.CreateDirectory(_t!.Data("/3D/Videos"));
        var cached = _t.Data("/3D/Videos/shared.mp4");
        File.WriteAllBytes(cached, Clip.Value);

        // Another address whose last segment is the same name uses the same file.
        rig.Controller.Initiate(JsonValue.Parse(Document("http://127.0.0.1:9/other/path/shared.mp4")));
        // The store is searched by the last segment only, so "/other/path/shared.mp4" resolves to
        // the local file despite its different host and path.
        Assert.Equal("file://" + cached, rig.Controller.player!.Url);
        Assert.Equal("Loading video please wait", rig.PopupText.Value);
        Assert.Equal("PopupAnimation", rig.PopupAnimator.CurrentState);

        // The loading sign goes off with the first frame, and the popup must be back in its
        // resting state by then.
        Assert.True(_t.StepUntil(() => !rig.Controller.Loading!.ActiveSelf));
        Assert.Equal("New State", rig.PopupAnimator.CurrentState);

        // The layout: scale 50 and position [100, -200].
        Assert.True(_t.StepUntil(() => rig.Controller.RatioSet));
        // 180 / 320 = 0.5625, the height of the video for a width of one.
        Assert.Equal(180f / 320f, rig.Controller.ResizeValue, 3);
        var video = rig.Controller.VideoPlayer!.Transform;
        // Scale 50 becomes 0.5 across, and the height follows the ratio: 0.5 * 0.5625 = 0.28125.
        Assert.Equal(0.5f, video.LocalScale.X, 4);
        Assert.Equal(0.5f * 180f / 320f, video.LocalScale.Y, 4);
        // The document's two coordinates land on x and z, divided by 400: 100 / 400 = 0.25 and
        // -200 / 400 = -0.5. The height above the surface is 0.005.
        Assert.Equal(new Vector3(0.25f, 0.005f, -0.5f), video.LocalPosition);
        Assert.True(rig.Controller.buttons.All(b => b.ActiveSelf));

        // End of the video reveals the menu buttons and hides the video surface.
        Assert.True(_t.StepUntil(() => rig.Buttons.CurrentState == "ButtonAnimation"));
        Assert.True(rig.Controller.ButtonParent!.ActiveSelf);
        Assert.False(rig.Controller.VideoPlayer.ActiveSelf);
    }

    [Fact]
    public void A_photo_hides_its_buttons_after_the_layout_and_never_shows_the_social_panel()
    {
        var rig = Build();
        rig.Controller.Initiate(JsonValue.Parse(Document(VideoUrl("photo.mp4"), category: "photo")));
        // The buttons are checked only after the layout is set, since that is the point by which a
        // photo must have hidden them.
        Assert.True(_t!.StepUntil(() => rig.Controller.RatioSet));
        Assert.All(rig.Controller.buttons, b => Assert.False(b.ActiveSelf));
        Assert.False(rig.Controller.Social!.ActiveSelf);
    }

    [Theory]
    [InlineData("\"width\":640.0")]
    [InlineData("\"width\":\"640\"")]
    public void A_width_that_is_no_integer_keeps_the_layout_waiting(string width)
    {
        var rig = Build();
        rig.Controller.Initiate(JsonValue.Parse(Document(VideoUrl("w.mp4")).Replace("\"width\":640", width, StringComparison.Ordinal)));
        // The ratio is still found, so waiting for it shows that the video got that far. The five
        // extra frames then give the layout a chance to finish, which it must not do.
        _t!.StepUntil(() => rig.Controller.ResizeValue > 0);
        _t.Step(5);
        Assert.True(rig.Controller.ResizeValue > 0);
        Assert.False(rig.Controller.RatioSet);
    }

    [Fact]
    public void A_missing_rsvp_ends_the_start_after_the_video_started()
    {
        var rig = Build();
        // Removes "rsvp" and swaps the vendor that is off for one that is on. The vendor panel
        // would therefore show if the start went on past the missing key.
        var document = Document(VideoUrl("norsvp.mp4"), ",\"vendor\":{\"vendor\":true,\"vendor_name\":\"X\",\"vendor_logo\":\"http://127.0.0.1:9/l.png\"}")
            .Replace("\"rsvp\":true,", "", StringComparison.Ordinal).Replace("\"vendor\":{\"vendor\":false},", "", StringComparison.Ordinal);
        Assert.ThrowsAny<Exception>(() => rig.Controller.Initiate(JsonValue.Parse(document)));
        // The player already has its address when the exception leaves Initiate, so the video is
        // handled before "rsvp" is read. Vendor and social panels come later and stay hidden.
        Assert.NotNull(rig.Controller.player!.Url);
        Assert.False(rig.Controller.Vendor!.ActiveSelf);
        Assert.False(rig.Controller.Social!.ActiveSelf);
        Assert.Equal("", rig.PopupText.Value);
    }

    [Fact]
    public void The_vendor_panel_shows_name_and_downloaded_logo_only_when_its_flag_is_on()
    {
        var rig = Build();
        var logo = new Texture(8, 4);
        _server.Add("/logo.png", ImageEncoding.EncodePng(logo));
        rig.Controller.Initiate(JsonValue.Parse(WithVendor(Document(VideoUrl("v.mp4")), "Ωmega Флористика")));
        // The panel and the name are there when Initiate returns. Only the logo has to be awaited,
        // because it is downloaded.
        Assert.True(rig.Controller.Vendor!.ActiveSelf);
        Assert.Equal("Ωmega Флористика", rig.Controller.VendorName!.GetComponent<Text>()!.Value);
        var image = rig.Controller.VendorLogo!.GetComponent<Image>()!;
        Assert.True(_t!.StepUntil(() => image.Sprite is not null));
        Assert.Equal((8, 4), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));

        // A second scene with the flag off shows that neither panel nor name is touched.
        var off = Build();
        off.Controller.Initiate(JsonValue.Parse(Document(VideoUrl("v2.mp4"))));
        Assert.False(off.Controller.Vendor!.ActiveSelf);
        Assert.Equal("", off.Controller.VendorName!.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData("\"email\":\"rsvp@example.org\",\"title\":\"Anna & Ben\"", "mailto:rsvp@example.org?subject=Anna%20%26%20Ben&body=We%20are%20happy%20be%20in%20your%20wedding.")]
    [InlineData("\"email\":\"a@b.c\",\"title\":\"Q? #1\"", "mailto:a@b.c?subject=Q%3F%20%231&body=We%20are%20happy%20be%20in%20your%20wedding.")]
    [InlineData("\"email\":null,\"title\":null", "mailto:?subject=&body=We%20are%20happy%20be%20in%20your%20wedding.")]
    public void The_rsvp_mail_keeps_each_value_in_its_own_field(string fields, string expected)
    {
        var rig = Build();
        rig.Controller.Initiate(JsonValue.Parse(Document(VideoUrl("m.mp4"), "," + fields)));
        rig.Controller.RsvpController();
        Assert.Equal([expected], _opened);
        var uri = new Uri(_opened[0]);
        // Exactly two parts, subject and body. A bare "&" from the title would make a third.
        Assert.Equal(2, uri.Query.Split('&').Length);
    }

    [Theory]
    [InlineData("https://maps.example/maps/search/?api=1&query=Grand Hall, Main St 1", "https://maps.example/maps/search/?api=1&query=Grand%20Hall%2C%20Main%20St%201", "Grand Hall, Main St 1")]
    [InlineData("https://maps.example/maps/search/?api=1&query=A & B Hall #2", "https://maps.example/maps/search/?api=1&query=A%20%26%20B%20Hall%20%232", "A & B Hall #2")]
    [InlineData("https://maps.example/maps/search/?api=1&query=Grand%20Hall", "https://maps.example/maps/search/?api=1&query=Grand%20Hall", "Grand Hall")]
    [InlineData("https://maps.example/maps/search/?api=1&query=Café Zoë", "https://maps.example/maps/search/?api=1&query=Caf%C3%A9%20Zo%C3%AB", "Café Zoë")]
    [InlineData("https://maps.example/place/Grand Hall", "https://maps.example/place/Grand%20Hall", null)]
    public void The_location_opens_its_place_text_percent_encoded_through_the_link_opener(string location, string expected, string? place)
    {
        var rig = Build();
        rig.Controller.Initiate(JsonValue.Parse(Document(VideoUrl("l.mp4"), ",\"location\":" + System.Text.Json.JsonSerializer.Serialize(location))));
        rig.Controller.Location();
        Assert.Equal([expected], _opened);
        // The same encoded address must also reach the WebView.
        Assert.Equal(expected, SceneObject.FindWithTag("AppController")!.GetComponent<WebView>()!.URL);
        if (place is not null)
        {
            // The maps service reads the place back whole.
            var query = new Uri(expected).Query.TrimStart('?').Split('&').Single(p => p.StartsWith("query=", StringComparison.Ordinal));
            Assert.Equal(place, Uri.UnescapeDataString(query["query=".Length..]));
        }
    }

    [Fact]
    public void A_missing_email_opens_nothing()
    {
        var rig = Build();
        rig.Controller.Initiate(JsonValue.Parse(Document(VideoUrl("e.mp4"))));
        // A missing key throws before anything is opened, whereas a null email still opens a mail
        // with no recipient.
        Assert.ThrowsAny<Exception>(rig.Controller.RsvpController);
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData("cached", "invitation")]
    [InlineData("refused", "invitation")]
    [InlineData("cached", "photo")]
    public void A_video_that_cannot_be_played_reveals_the_menu_buttons_and_drops_the_loading_signs(string source, string category)
    {
        var rig = Build();
        string url;
        if (source == "cached")
        {
            // An undecodable file in the video cache: the start plays it and shows the loading popup.
            File.WriteAllBytes(_t!.Data("/3D/Videos/broken.mp4"), File.ReadAllBytes(typeof(InvitationControllerTests).Assembly.Location)[..4096]);
            url = "http://127.0.0.1:9/v/broken.mp4";
        }
        else
        {
            // A port that was just free has no listener, so the connection is refused at once.
            url = $"http://127.0.0.1:{Pivra.Testing.LoopbackListener.FreePort()}/v/refused.mp4";
        }

        rig.Controller.Initiate(JsonValue.Parse(Document(url, category: category)));
        // Failure must lead to the same state as the end of a video, or the guest would be left
        // without a menu.
        Assert.True(_t!.StepUntil(() => rig.Buttons.CurrentState == "ButtonAnimation"), string.Join("\n", _t.Log.Messages));
        Assert.True(rig.Controller.ButtonParent!.ActiveSelf);
        Assert.False(rig.Controller.VideoPlayer!.ActiveSelf);
        Assert.False(rig.Controller.Loading!.ActiveSelf);
        Assert.Equal("New State", rig.PopupAnimator.CurrentState);
        // Only the cached start shows the popup. Its text remains after the animator has returned
        // to rest, so the animator state tells whether the popup is gone.
        Assert.Equal(source == "cached" ? "Loading video please wait" : "", rig.PopupText.Value);
        Assert.Contains(_t.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be played", StringComparison.Ordinal));
        // With no frame there is no ratio, so the layout stays unset. Photo buttons must be hidden
        // even then.
        Assert.False(rig.Controller.RatioSet);
        Assert.All(rig.Controller.buttons, b => Assert.Equal(category != "photo", b.ActiveSelf));
    }

    [Fact]
    public void The_vendor_logo_texture_is_released_with_the_content()
    {
        var rig = Build();
        _server.Add("/logo.png", ImageEncoding.EncodePng(new Texture(8, 4)));
        rig.Controller.Initiate(JsonValue.Parse(WithVendor(Document(VideoUrl("r.mp4")), "V")));
        var image = rig.Controller.VendorLogo!.GetComponent<Image>()!;
        Assert.True(_t!.StepUntil(() => image.Sprite is not null));
        // Kept in a local, so its state can still be checked once the image is gone.
        var logo = image.Sprite!.Texture;
        Assert.False(logo.IsDisposed);

        SceneObject.Destroy(rig.Root);
        // Destruction takes effect at the end of a frame, so one step is needed before the checks.
        _t.Step();
        Assert.True(rig.Root.IsDestroyed);
        Assert.True(logo.IsDisposed);
    }

    public void Dispose()
    {
        // The world goes first, so it is no longer stepping downloads when the server closes.
        _t?.Dispose();
        _server.Dispose();
    }
}
