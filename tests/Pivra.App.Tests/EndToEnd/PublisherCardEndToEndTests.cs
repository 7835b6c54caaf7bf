/*
 * Plays one card from publishing to scanning. The browser part adds the card, tries a broken and a
 * misnamed bundle, then publishes the right bundle and the video, and takes the card's id from the
 * page. The app part starts on the same server, watches generated footage of the card and has to
 * find it, place the bundle's content and show a video frame. The steps depend on each other: the
 * app can only place what the page published before. All files lie under one temporary root.
 */
using OpenQA.Selenium;
using Pivra.Engine;
using Pivra.Studio;
using Pivra.Studio.Tests.Publisher;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>
/// A publisher's whole path on the real servers: a card added on the studio's page in headless Chromium,
/// its bundle checked by the app's own reader (a broken one and a misnamed one refused), its video
/// uploaded; then the app, pointed at that server, scans the card from a camera and places the invitation.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class PublisherCardEndToEndTests : IDisposable
{
    private const string Key = "publisher-end-to-end-key-0123";
    /// <summary>
    /// One name in three roles: the uploaded file, the template inside the bundle and the clone
    /// placed in the scene. They have to agree for the card to load.
    /// </summary>
    private const string Bundle = "wedding_invite_v1";
    private const string Video = "wedding_film_v1.mp4";

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-publisher-");

    [WindowFact]
    public async Task A_card_added_on_the_page_is_scanned_and_its_invitation_placed()
    {
        // Single fails at once if the demo content lacks this card or has it twice.
        var card = DemoContent.Cards().Single(c => c.Name == "wedding-card");
        var uploads = Directory.CreateDirectory(Path.Combine(_root.FullName, "uploads")).FullName;
        var bundleBytes = await File.ReadAllBytesAsync(Path.Combine(DemoContent.Path, "www", "content", "bundles", Bundle));
        var bundle = Write(uploads, Bundle, bundleBytes);
        // Half the bytes under a well-formed name, so that the refusal is due to the content.
        var broken = Write(uploads, "wedding_invite_v2", bundleBytes[..(bundleBytes.Length / 2)]);
        // Intact bytes under another name, so that only the comparison with the template's name
        // can refuse it.
        var misnamed = Write(uploads, "party_v1", bundleBytes);
        var video = Write(uploads, Video, await File.ReadAllBytesAsync(Path.Combine(DemoContent.Path, "www", "content", "videos", Video)));

        // A server with no demo: the new card is the only one it knows.
        await using var studio = await StudioHost.StartAsync(new StudioOptions
        {
            DataDir = Path.Combine(_root.FullName, "studio"),
            ServerKey = Key,
            BundleCheck = PublishedBundleCheck.Check,
        });
        // Declared outside the browser block because the download and the app checks need it after
        // the browser is closed.
        string id;
        using (var browser = new PublisherBrowser())
        {
            browser.SignIn(studio.BaseUrl, Key);
            browser.Open(studio.BaseUrl + "/studio/cards/new");
            browser.TypeByName("name", "our-wedding");
            // The invariant culture writes a decimal point whatever the machine's language is.
            browser.TypeByName("width_m", card.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Sending a path to a file input selects that file without opening a dialog.
            browser.Driver.FindElement(By.Name("picture")).SendKeys(card.Image);
            foreach (var (field, value) in new[] { ("productCategory", "invitation"), ("title", "Our wedding"), ("email", "us@example.org"), ("width", "854"), ("height", "480"), ("scale", "71"), ("positionX", "0"), ("positionZ", "13") })
            {
                browser.Type(field, value);
            }

            browser.ById("rsvp").Click();
            browser.Submit("add");
            Assert.Equal("The card was added. The app recognises it from now on.", browser.ById("notice").Text);
            id = browser.ById("card-id").Text;

            // The bad bundles go first, while none is published, so that each refusal comes from
            // the check and not from a name already in use.
            Upload(browser, "bundle", broken);
            Assert.StartsWith("The bundle was refused: ", browser.ById("refusal").Text, StringComparison.Ordinal);
            Upload(browser, "bundle", misnamed);
            Assert.Equal($"The bundle was refused: it holds no template named party_v1, the name the app loads it by (it holds {Bundle})", browser.ById("refusal").Text);
            Upload(browser, "bundle", bundle);
            Assert.Equal("The bundle was checked and published; the card's metadata names it.", browser.ById("notice").Text);
            Upload(browser, "video", video);
            Assert.Equal("The video was published; the card's metadata names it.", browser.ById("notice").Text);
            // The pending note may go only now that both the bundle and the video are published.
            Assert.False(browser.Exists("#pending"));

            // The same name again would never reach a phone that cached the first: refused.
            Upload(browser, "bundle", bundle);
            Assert.Contains("is published for this card already", browser.ById("refusal").Text, StringComparison.Ordinal);
        }

        // Published whole, byte for byte, under the address the metadata now names.
        using (var http = new HttpClient())
        {
            Assert.Equal(bundleBytes, await http.GetByteArrayAsync($"{studio.BaseUrl}/content/cards/{id}/{Bundle}"));
        }

        // Neither the accepted uploads nor the three refused ones may leave a temporary file
        // behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(_root.FullName, "studio", "www", ".uploads")));

        // The card is in view in all 400 frames, so the tracker has no reason to lose it within
        // one pass of the footage.
        var footage = CardFootage.Write(Path.Combine(_root.FullName, "camera"), card.Image, withCard: 400, without: 0);
        using var app = new WindowApp(Path.Combine(_root.FullName, "app"), "file:" + footage, "--server", studio.BaseUrl);
        // The waits follow the order of the app's work, each with its own time limit, so a failure
        // names the stage that was not reached and adds the trace.
        Assert.True(app.RunUntil(() => app.Log.Contains("Tracking Found"), 60), "card never found:\n" + app.Trace());
        Assert.True(app.RunUntil(() => SceneObject.Find(Bundle + "(Clone)") is not null, 60), "content never placed:\n" + app.Trace());
        var controller = SceneObject.Find(Bundle + "(Clone)")!.GetComponent<InvitationController>()!;
        // While there is no player the comparison with null is false, so this waits for the player
        // as well as for its first frame.
        Assert.True(app.RunUntil(() => controller.player?.FramesShown > 0, 60), "video never showed a frame:\n" + app.Trace());
        // The address contains the new card's id, which shows that the app took it from the
        // metadata the page updated.
        Assert.Equal($"{studio.BaseUrl}/content/cards/{id}/{Video}", controller.player!.url);
        Assert.True(app.RunUntil(() => Directory.Exists(app.World.Platform.PersistentDataPath + "/3D/MetaData/" + id), 10), "no recents record for the new card:\n" + app.Trace());

        // Optional: the picture is taken only if the variable names a file, and the test's checks
        // do not depend on how it looks.
        var shot = Environment.GetEnvironmentVariable("PIVRA_PUBLISHER_SHOT");
        if (!string.IsNullOrEmpty(shot))
        {
            // For looking at by eye: the scanned card as the window shows it.
            var runner = new ScriptRunner(app.World, ScriptStep.Parse($"wait 1\nshot {shot}\n"), quitWhenDone: false);
            Assert.True(app.RunUntil(() => runner.ExitCode is not null, 30));
        }
    }

    private static string Write(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static void Upload(PublisherBrowser browser, string field, string file)
    {
        // The submit button is named after the field, so "bundle" is sent with "upload-bundle".
        // The call returns before any outcome is checked; callers read the notice or the refusal.
        browser.Driver.FindElement(By.Name(field)).SendKeys(file);
        browser.Submit("upload-" + field);
    }

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure, so an IOException
        // during cleanup is dropped.
        try
        {
            _root.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
