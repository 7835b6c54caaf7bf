/*
 * Drives the publisher's pages in Chromium against a running studio and checks each outcome from
 * more than one side: the text on the page, the server's catalog and store, its HTTP API and the
 * files on disk. The class fixture hands all tests the same site and browser, so changes to cards
 * stay visible to later tests. Each test signs in afresh, which first clears the browser's
 * cookies. Requests a browser would not send, such as forged posts, go through a plain HttpClient
 * with a hand-written cookie header.
 */
using System.Net;
using System.Text.Json.Nodes;
using OpenCvSharp;
using OpenQA.Selenium;
using Pivra.Bench;
using Pivra.Studio.Publisher;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests.Publisher;

/// <summary>The publisher's page in headless Chromium against the real studio: signing in, cards, uploads, comments.</summary>
public sealed class PublisherPageTests : IClassFixture<PublisherSite>
{
    private readonly PublisherSite _site;

    public PublisherPageTests(PublisherSite site)
    {
        _site = site;
    }

    private PublisherBrowser Browser => _site.Browser;

    [Fact]
    public void Signing_in_takes_only_the_server_key_and_signing_out_ends_the_session()
    {
        Browser.SignIn(_site.BaseUrl, "not-the-key-at-all-0000");
        Assert.Equal(PublisherEndpoints.WrongKeyMessage, Browser.ById("refusal").Text);
        Assert.False(Browser.Exists("#cards"));

        Browser.SignIn(_site.BaseUrl, PublisherSite.Key);
        var rows = Browser.All("#cards tr.card");
        Assert.Equal(["card-0", "card-1", "card-2"], rows.Select(r => r.FindElement(By.CssSelector(".name")).Text));
        Assert.All(rows, r => Assert.Equal("on", r.FindElement(By.CssSelector(".active")).Text));
        // The pattern wants five stars, filled or hollow, followed by the same rating as a number,
        // from 0/5 to 5/5.
        Assert.All(rows, r => Assert.Matches("^[★☆]{5} [0-5]/5$", r.FindElement(By.CssSelector(".rating")).Text));
        // Every thumbnail is a picture the browser decoded.
        var decoded = ((IJavaScriptExecutor)Browser.Driver).ExecuteScript(
            "return Array.from(document.querySelectorAll('img.thumb')).map(i => i.complete && i.naturalWidth > 0);") as IReadOnlyCollection<object>;
        // A broken image also counts as complete, so the script asks for a natural width above
        // zero as well.
        Assert.Equal([true, true, true], decoded!.Cast<bool>());

        var cookie = Browser.Driver.Manage().Cookies.GetCookieNamed(PublisherEndpoints.SessionCookie);
        Assert.NotNull(cookie);
        Assert.True(cookie.IsHttpOnly);
        Assert.Equal("Strict", cookie.SameSite);
        // Asks the browser itself as well as reading the flag: an HttpOnly cookie must not appear
        // in document.cookie.
        Assert.DoesNotContain(PublisherEndpoints.SessionCookie, ((IJavaScriptExecutor)Browser.Driver).ExecuteScript("return document.cookie;") as string ?? "");

        // Kept before signing out, because the browser drops the cookie and the value is replayed
        // by hand below.
        var session = cookie.Value;
        Browser.Submit("sign-out");
        Assert.True(Browser.Exists("#key"));
        Browser.Open(_site.BaseUrl + "/studio/cards/new");
        // Without a session the add page leads to the sign-in form, recognised by its key field.
        Assert.True(Browser.Exists("#key"), "the add page opened without a session");

        // The old cookie is worth nothing now: the session ended on the server, not only in the browser.
        using var http = NoCookies();
        using var request = new HttpRequestMessage(HttpMethod.Get, _site.BaseUrl + "/studio/cards/new");
        request.Headers.Add("Cookie", $"{PublisherEndpoints.SessionCookie}={session}");
        using var answer = http.Send(request);
        // The client does not follow redirects, so the answer to the replayed cookie is seen as it
        // is: sent to sign-in, not shown the page.
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        Assert.Equal("/studio/sign-in", answer.Headers.Location!.OriginalString);
    }

    [Fact]
    public async Task A_card_added_with_its_picture_shows_the_features_found_and_is_recognised()
    {
        using var card = StudioSyntheticCards.Card(9100);
        var picture = Path.Combine(_site.Files, "garden.png");
        await File.WriteAllBytesAsync(picture, StudioSyntheticCards.Png(card));

        Browser.SignIn(_site.BaseUrl, PublisherSite.Key);
        Browser.Submit("add-card");
        FillCard("garden-party", picture);
        // The title holds markup characters on purpose. It must come back unchanged in the form
        // field and in the stored JSON, which shows that escaping is applied for the page only and
        // undone nowhere too late.
        Browser.Type("title", "Garden <party> & tea");
        Browser.Type("email", "hosts@example.org");
        Browser.ById("rsvp").Click();
        Browser.Type("datetime", "20/06/2027 15:30:00");
        Browser.Type("date", "20 June 2027");
        Browser.Type("time", "3:30 PM");
        Browser.Submit("add");

        Assert.Equal("garden-party", Browser.ById("card-name").Text);
        Assert.Equal("The card was added. The app recognises it from now on.", Browser.ById("notice").Text);
        var id = Browser.ById("card-id").Text;
        var drawn = Browser.All("#features circle").Count;
        var found = int.Parse(Browser.ById("features").GetAttribute("data-count")!, System.Globalization.CultureInfo.InvariantCulture);
        // The page may draw fewer circles than the number of features it reports, but never more;
        // over 60 shows that the drawing is not just a token few.
        Assert.True(drawn > 60 && drawn <= found, $"{drawn} of {found} features drawn");
        Assert.Contains("the content bundle", Browser.ById("pending").Text, StringComparison.Ordinal);
        Assert.Equal("Garden <party> & tea", Browser.ById("title").GetAttribute("value"));

        // The document the app will read: typed values, the card's own id, a real flag.
        var (status, record) = await _site.Server.SendAsync(_site.Server.Managed(HttpMethod.Get, "/v1/targets/" + id));
        Assert.Equal(200, status);
        var metadata = JsonNode.Parse(record!["metadata"]!.GetValue<string>())!;
        Assert.Equal(id, metadata["vuforia"]!["target_record"]!["target_id"]!.GetValue<string>());
        Assert.True(metadata["rsvp"]!.GetValue<bool>());
        // The two form fields become one array: positionX 0 and positionZ 10, typed in FillCard,
        // are stored as [0,10].
        Assert.Equal("[0,10]", metadata["position"]!.ToJsonString());
        // Reading the value as a long also proves that the typed text was stored as a number and
        // not as a string.
        Assert.Equal(854, metadata["width"]!.GetValue<long>());
        Assert.Equal("Garden <party> & tea", metadata["title"]!.GetValue<string>());
        Assert.Empty(MetadataRules.Check(metadata.ToJsonString(), id));

        // A camera view of the printed card finds it among the others.
        using var view = StudioSyntheticCards.View(card, 3, new(320, 0.1, 10, 0, 1, 0));
        // The catalog is asked directly for the one best match, so recognition is tested without
        // the HTTP layer.
        Assert.Equal(id, Assert.Single(_site.Server.Host.Catalog.Query(view, 1)).Target.Id);

        Browser.Open(_site.BaseUrl + "/studio");
        Assert.Contains("garden-party", Browser.All("#cards .name").Select(n => n.Text));

        // Switched off, the card is listed as off and no longer recognised.
        Browser.Open(_site.BaseUrl + "/studio/cards/" + id);
        Browser.Submit("switch");
        Assert.Equal("switched off", Browser.ById("active").Text);
        // The very view that matched before the switch is used again, so an empty answer can only
        // come from the card being off.
        Assert.Empty(_site.Server.Host.Catalog.Query(view, 1));
        Browser.Open(_site.BaseUrl + "/studio");
        Assert.Equal("off", Browser.Driver.FindElement(By.CssSelector($"tr[data-id='{id}'] .active")).Text);
    }

    /// <summary>
    /// The first value names the fault and selects both the picture and the field to spoil; the
    /// second is text the page must show. The first four spoil the picture, the last two a metadata
    /// field.
    /// </summary>
    public static TheoryData<string, string> RefusedCards => new()
    {
        { "plain", "The image has too little detail to be recognised" },
        { "small", "each side needs at least 320" },
        { "not-a-picture", "The image must be a PNG or a JPEG." },
        { "too-large", "The picture is larger than 2359296 bytes, the most this page accepts." },
        { "bad-datetime", "`datetime` must follow the pattern dd/MM/yyyy HH:mm:ss" },
        { "bad-email", "`email` must be an e-mail address (name@domain) or null." },
    };

    [Theory]
    [MemberData(nameof(RefusedCards))]
    public async Task A_refused_card_says_why_and_adds_nothing(string fault, string message)
    {
        var picture = Path.Combine(_site.Files, fault + ".png");
        // The file is named .png whatever it holds, so the text case has to be caught by content.
        // The last arm gives the bad-datetime and bad-email cases a good picture, leaving the
        // field as their only fault.
        await File.WriteAllBytesAsync(picture, fault switch
        {
            "plain" => Encode(new Mat(480, 640, MatType.CV_8UC3, new Scalar(128, 128, 128))),
            "small" => Encode(StudioSyntheticCards.Card(77, 200, 200)),
            "not-a-picture" => "this is text, not a picture"u8.ToArray(),
            // Noise does not compress: far above the upload bound.
            "too-large" => Encode(Noise(1600, 1600)),
            _ => Encode(StudioSyntheticCards.Card(78)),
        });

        Browser.SignIn(_site.BaseUrl, PublisherSite.Key);
        Browser.Open(_site.BaseUrl + "/studio/cards/new");
        var name = "refused-" + fault;
        FillCard(name, picture);
        if (fault == "bad-datetime")
        {
            Browser.Type("datetime", "2027-06-20 15:30");
        }
        else if (fault == "bad-email")
        {
            Browser.Type("email", "hosts at example.org");
        }

        Browser.Submit("add");

        // A refusal appears either as a list of problems or as a single message, depending on
        // which check stopped it, so the test reads whichever the page has.
        var shown = Browser.Exists("#problems") ? Browser.ById("problems").Text : Browser.ById("refusal").Text;
        Assert.Contains(message, shown, StringComparison.Ordinal);
        if (Browser.Exists("input[name=name]"))
        {
            // The form comes back as typed.
            Assert.Equal(name, Browser.Driver.FindElement(By.Name("name")).GetAttribute("value"));
        }

        // The name is unique to the fault, so its absence from the store shows that this attempt
        // added nothing.
        Assert.DoesNotContain(_site.Server.Host.Catalog.Store.List(), t => t.Name == name);
        // A refused picture must not leave its temporary upload behind either.
        Assert.Empty(Directory.GetFiles(Path.Combine(_site.Server.DataDir, "www", ".uploads")));
    }

    /// <summary>
    /// Sending again_v1.mp4 twice makes the first upload succeed and the second collide with it, so
    /// the refusal expected is that of the second. The text file has an .mp4 name but is refused
    /// for its content, while "my film.mp4" is refused for the space in its name.
    /// </summary>
    public static TheoryData<string, string, int, string?> Videos => new()
    {
        // file name, what it holds, how often it is sent, the refusal of the last send (null: published)
        { "film_v1.mp4", "mp4", 1, null },
        { "again_v1.mp4", "mp4", 2, "A file named again_v1.mp4 is published for this card already." },
        { "notes_v1.mp4", "text", 1, "The video must be an MP4 or a WebM file." },
        { "my film.mp4", "mp4", 1, "The video's file name may hold only letters, digits, '.', '-' and '_'" },
        { "clip_v1.webm", "webm", 1, null },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public async Task A_video_is_published_under_the_card_and_named_in_its_metadata_or_refused_saying_why(string name, string kind, int sends, string? refusal)
    {
        var id = DemoFolder.Id(0);
        // A fresh folder for each case lets the file keep the exact name under test, since that
        // name becomes part of the published address.
        var folder = Directory.CreateDirectory(Path.Combine(_site.Files, "videos", Guid.NewGuid().ToString("N"))).FullName;
        var file = Path.Combine(folder, name);
        // Only the opening bytes resemble a video; the rest is zeros. The upload check accepts
        // this, so no real film is needed.
        byte[] bytes = kind switch
        {
            "mp4" => [0, 0, 0, 0x18, .. "ftypisom"u8, .. new byte[5000]],
            "webm" => [0x1A, 0x45, 0xDF, 0xA3, .. new byte[5000]],
            _ => "just some text, long enough to look at"u8.ToArray(),
        };
        await File.WriteAllBytesAsync(file, bytes);

        Browser.SignIn(_site.BaseUrl, PublisherSite.Key);
        Browser.Open(_site.BaseUrl + "/studio/cards/" + id);
        // This server was started without a bundle reader: the page says so instead of offering the upload.
        Assert.True(Browser.Exists("#no-bundle-check"));
        for (var i = 0; i < sends; i++)
        {
            // Typing a path into a file input is how WebDriver chooses a file. The field is looked
            // up again on each pass because the submit replaced the page.
            Browser.Driver.FindElement(By.Name("video")).SendKeys(file);
            Browser.Submit("upload-video");
        }

        var published = $"{_site.BaseUrl}/content/cards/{id}/{name}";
        using var http = new HttpClient();
        if (refusal is null)
        {
            Assert.Equal("The video was published; the card's metadata names it.", Browser.ById("notice").Text);
            // The file is fetched without signing in and must match byte for byte what was
            // uploaded.
            Assert.Equal(bytes, await http.GetByteArrayAsync(published));
            var metadata = JsonNode.Parse(_site.Server.Host.Catalog.Store.Get(id)!.Metadata!)!;
            // The metadata keeps the {{HOST}} placeholder instead of this server's address, while
            // the file itself is served under the real base URL.
            Assert.Equal("{{HOST}}/content/cards/" + id + "/" + name, metadata["invitationVideo"]!.GetValue<string>());
        }
        else
        {
            Assert.StartsWith(refusal, Browser.ById("refusal").Text, StringComparison.Ordinal);
            // After two sends the name is rightly in the metadata, put there by the first upload,
            // so its absence is checked only when the single send was refused.
            if (sends == 1)
            {
                Assert.DoesNotContain(name, _site.Server.Host.Catalog.Store.Get(id)!.Metadata!, StringComparison.Ordinal);
            }
        }

        Assert.Empty(Directory.GetFiles(Path.Combine(_site.Server.DataDir, "www", ".uploads")));
    }

    [Fact]
    public async Task Comments_show_as_text_and_a_removed_one_is_gone_for_the_app_too()
    {
        var id = DemoFolder.Id(1);
        // If the page wrote this name as markup, the image would fail to load and its handler
        // would change the title; the checks below look for both signs.
        const string hostile = "<img src=x onerror=\"document.title='owned'\">";
        await PostComment(id, hostile, "first & foremost");
        await PostComment(id, "Bea", "lovely card");

        Browser.SignIn(_site.BaseUrl, PublisherSite.Key);
        Browser.Open(_site.BaseUrl + "/studio/cards/" + id);
        var rows = Browser.All("#comments tr.comment");
        // Bea commented second but is listed first: the newest comment comes at the top, which is
        // why rows[0] is the one removed below.
        Assert.Equal(["Bea", hostile], rows.Select(r => r.FindElement(By.CssSelector(".comment-name")).Text));
        Assert.Equal("first & foremost", rows[1].FindElement(By.CssSelector(".comment-text")).Text);
        Assert.Empty(Browser.All("#comments img"));
        Assert.NotEqual("owned", Browser.Driver.Title);

        Browser.Submit(rows[0].FindElement(By.CssSelector(".remove-comment")));
        Assert.Equal("The comment was removed.", Browser.ById("notice").Text);
        Assert.Equal([hostile], Browser.All("#comments .comment-name").Select(n => n.Text));

        // Reads the comments through the endpoint the app uses, so the removal is proved there and
        // not only on the publisher's page.
        var (_, loaded) = await _site.Server.PostJsonAsync("/api/likes_and_comments/" + id, """{"name":"name","comment":"comment","udid":"u"}""");
        var comments = JsonNode.Parse(loaded)!["metadata"]!["comments"]!.AsArray();
        Assert.Equal([hostile], comments.Select(c => c!["name"]!.GetValue<string>()));
    }

    [Fact]
    public async Task The_raw_document_is_checked_like_the_fields_and_kept_as_typed_when_refused()
    {
        var id = DemoFolder.Id(2);
        Browser.SignIn(_site.BaseUrl, PublisherSite.Key);
        Browser.Open(_site.BaseUrl + "/studio/cards/" + id);
        // Two faults are planted: rsvp is a string and width is written 640.0. The replacement of
        // ID is case-sensitive, so it fills in the card's id and leaves the key target_id alone.
        var refused = """{"template":["a","b","{{HOST}}/content/bundles/card_2_v1"],"vuforia":{"target_record":{"target_id":"ID"}},"productCategory":"greeting","rsvp":"true","width":640.0}"""
            .Replace("ID", id, StringComparison.Ordinal);
        SetJson(refused);
        Browser.Submit("save-json");
        var problems = Browser.ById("problems").Text;
        Assert.Contains("`rsvp` is a flag: true or false", problems, StringComparison.Ordinal);
        Assert.Contains("`width` must be a whole number", problems, StringComparison.Ordinal);
        // The refused text must return character for character, including 640.0, which parsing and
        // rewriting might have changed.
        Assert.Equal(refused, Browser.ById("json").GetAttribute("value"));

        // Only the two planted faults are corrected, so acceptance shows that nothing else in the
        // document was objected to.
        var accepted = refused.Replace("\"true\"", "true", StringComparison.Ordinal).Replace("640.0", "640", StringComparison.Ordinal);
        SetJson(accepted);
        Browser.Submit("save-json");
        Assert.Equal("The metadata was saved.", Browser.ById("notice").Text);
        var (_, record) = await _site.Server.SendAsync(_site.Server.Managed(HttpMethod.Get, "/v1/targets/" + id));
        var metadata = JsonNode.Parse(record!["metadata"]!.GetValue<string>())!;
        Assert.Equal("greeting", metadata["productCategory"]!.GetValue<string>());
        Assert.Equal(640, metadata["width"]!.GetValue<long>());
    }

    [Fact]
    public async Task Posts_without_the_session_token_change_nothing()
    {
        var id = DemoFolder.Id(0);
        Browser.SignIn(_site.BaseUrl, PublisherSite.Key);
        // The session cookie and the form's token are taken from the signed-in browser, so the
        // requests below differ from real ones only in what each case changes.
        var session = Browser.Cookie(PublisherEndpoints.SessionCookie)!;
        var token = Browser.Driver.FindElement(By.Name("csrf")).GetAttribute("value")!;
        using var http = NoCookies();

        // Three ways to lack the token: left out, empty, and a freshly made one that does not
        // belong to this session.
        foreach (var form in new[] { "active=off", "csrf=&active=off", "csrf=" + PublisherSessions.NewToken() + "&active=off" })
        {
            using var request = Post($"/studio/cards/{id}/active", session, new StringContent(form, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded"));
            using var answer = await http.SendAsync(request);
            var page = await answer.Content.ReadAsStringAsync();
            Assert.True(answer.StatusCode == HttpStatusCode.Forbidden, form + ": " + answer.StatusCode + "\n" + page);
            // The message is compared in its HTML-escaped form, because the raw page source is
            // read here and not the text a browser would show.
            Assert.Contains(Html.E(PublisherForm.ForgedMessage), page, StringComparison.Ordinal);
        }

        Assert.True(_site.Server.Host.Catalog.Store.Get(id)!.Active);

        // An upload without the token is refused before its file is written anywhere.
        using (var upload = new MultipartFormDataContent())
        {
            upload.Add(new ByteArrayContent(new byte[100_000]), "video", "forged.mp4");
            using var request = Post($"/studio/cards/{id}/video", session, upload);
            using var answer = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        }

        Assert.Empty(Directory.GetFiles(Path.Combine(_site.Server.DataDir, "www", ".uploads")));
        Assert.False(File.Exists(Path.Combine(_site.Server.DataDir, "www", "content", "cards", id, "forged.mp4")));

        // The sign-in form needs its own cookie's token too, so a page elsewhere cannot sign a browser in.
        using (var request = new HttpRequestMessage(HttpMethod.Post, _site.BaseUrl + "/studio/sign-in")
        {
            Content = new StringContent("csrf=" + token + "&key=" + PublisherSite.Key, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded"),
        })
        {
            // The right key and a token from the session are sent, but no cookie to match the
            // token against, so the answer is still Forbidden.
            using var answer = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
            // Also makes sure that the refusal does not hand out a session cookie.
            Assert.False(answer.Headers.TryGetValues("Set-Cookie", out var cookies) && cookies.Any(c => c.StartsWith(PublisherEndpoints.SessionCookie + "=", StringComparison.Ordinal)));
        }

        // With the token the same post goes through.
        using (var request = Post($"/studio/cards/{id}/active", session, new StringContent("csrf=" + token + "&active=off", System.Text.Encoding.ASCII, "application/x-www-form-urlencoded")))
        {
            using var answer = await http.SendAsync(request);
            // Success is a redirect, visible because the client does not follow it; the store is
            // read next to see the change itself.
            Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        }

        Assert.False(_site.Server.Host.Catalog.Store.Get(id)!.Active);
        // Switches the shared card back on through the catalog, because other tests expect the
        // demo cards to be active.
        Assert.True(_site.Server.Host.Catalog.Update(id, new Targets.TargetInput(null, null, null, null, false, true)).Target!.Active);
    }

    /// <summary>
    /// Builds a post that carries the session cookie but adds no token; the caller decides what the
    /// content says about it. The header is written by hand because the client keeps no cookies.
    /// </summary>
    private HttpRequestMessage Post(string path, string session, HttpContent content)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, _site.BaseUrl + path) { Content = content };
        request.Headers.Add("Cookie", $"{PublisherEndpoints.SessionCookie}={session}");
        return request;
    }

    /// <summary>
    /// Fills in a valid invitation's basic fields without submitting, so a caller can add or spoil
    /// fields first. The form must already be open in the browser.
    /// </summary>
    private void FillCard(string name, string picture)
    {
        Browser.TypeByName("name", name);
        Browser.TypeByName("width_m", "0.15");
        Browser.Driver.FindElement(By.Name("picture")).SendKeys(picture);
        Browser.Type("productCategory", "invitation");
        Browser.Type("width", "854");
        Browser.Type("height", "480");
        Browser.Type("scale", "70");
        Browser.Type("positionX", "0");
        Browser.Type("positionZ", "10");
    }

    private void SetJson(string json)
    {
        // Typing a long document key by key is slow and fights the editor's own handling; set it as a user's paste would.
        ((IJavaScriptExecutor)Browser.Driver).ExecuteScript("document.getElementById('json').value = arguments[0];", json);
    }

    /// <summary>
    /// The status is checked here so that a comment refused by the server fails at once and not
    /// later as a missing row.
    /// </summary>
    private async Task PostComment(string id, string name, string comment)
    {
        var body = new JsonObject { ["name"] = name, ["comment"] = comment, ["udid"] = "u1", ["deviceModel"] = "m", ["platform"] = "p" }.ToJsonString();
        var (status, _) = await _site.Server.PostJsonAsync("/api/comment/" + id, body);
        Assert.Equal(200, status);
    }

    /// <summary>
    /// With cookie handling off, a Cookie header set on the request is sent as written; with
    /// redirects off, tests can see the 302 itself. The caller disposes the client.
    /// </summary>
    private static HttpClient NoCookies() => new(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false });

    /// <summary>
    /// Takes over the image and disposes it once encoded, so callers can pass a newly made Mat
    /// inline.
    /// </summary>
    private static byte[] Encode(Mat image)
    {
        using (image)
        {
            return StudioSyntheticCards.Png(image);
        }
    }

    /// <summary>
    /// Random colour values leave PNG little to compress: 1600 by 1600 pixels of three bytes is
    /// 7,680,000 bytes, well over the 2,359,296 the page accepts. The caller must dispose the
    /// result.
    /// </summary>
    private static Mat Noise(int width, int height)
    {
        var noise = new Mat(height, width, MatType.CV_8UC3);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
        return noise;
    }
}
