/*
 * Checks the generated demo folder as its consumers would read it: the target list, each target's
 * metadata, the files the metadata points to and the bundles themselves. Targets leads to an id,
 * Metadata turns the id into a JSON document, and Served turns an address in that document into an
 * existing file. The bundle test goes further and instantiates each template in a headless world
 * to inspect its controller. Probe runs ffprobe for the film checks, here and in the card layout
 * tests.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Pivra.App;
using Pivra.Content.Demo;
using Pivra.Engine;

namespace Pivra.Content.Tests;

public sealed class DemoContentTests(DemoContentFixture demo) : IClassFixture<DemoContentFixture>
{
    /// <summary>
    /// The marker that starts an address in the metadata in place of a real host; Served removes it
    /// to find the file.
    /// </summary>
    private const string Host = "{{HOST}}";

    /// <summary>
    /// Names of fields on InvitationController, looked up by reflection. The compiler does not tie
    /// them to the class, so renaming a field there means renaming it here.
    /// </summary>
    private static readonly string[] _controllerObjects =
    [
        "CommentObject", "CommentsHeader", "Social", "VideoPlayer", "Loading", "List", "Rsvp", "Invite", "ButtonParent",
        "Vendor", "VendorName", "VendorLogo", "CommentsPrefab", "CommentsParent", "LikeCountPrefab", "CommentsCountPrefab",
    ];

    private IEnumerable<(string Id, string Name, JsonElement Target)> Targets()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(demo.PathOf("targets.json")));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        // The elements are cloned and the query is run by ToArray before the method returns,
        // because the document is disposed then and elements still tied to it could no longer be
        // read.
        return doc.RootElement.GetProperty("targets").EnumerateArray()
            .Select(t => (t.GetProperty("id").GetString()!, t.GetProperty("name").GetString()!, t.Clone())).ToArray();
    }

    private JsonValue Metadata(string id) => JsonValue.Parse(File.ReadAllText(demo.PathOf($"metadata/{id}.json")));

    /// <summary>The file under www/ that an address in the metadata names.</summary>
    private string Served(string address)
    {
        // Turns "{{HOST}}/src/BubbleTop.png" into "www/src/BubbleTop.png" under the generated
        // folder. Callers that ignore the returned path use the method just for its two
        // assertions.
        Assert.StartsWith(Host + "/", address, StringComparison.Ordinal);
        var path = demo.PathOf("www" + address[Host.Length..]);
        Assert.True(File.Exists(path), $"{address} is not served");
        return path;
    }

    /// <summary>
    /// Metadata names its bundle in one of two ways: as the third entry of template or, where that
    /// key is missing, as androidurl.
    /// </summary>
    private static string BundleAddress(JsonValue metadata) =>
        metadata.HasKey("template") ? metadata["template"][2].Text : metadata["androidurl"].Text;

    [Fact]
    public void Targets_list_distinct_print_resolution_cards_with_their_metadata()
    {
        var targets = Targets().ToArray();

        Assert.True(targets.Length >= 4);
        Assert.Equal(targets.Length, targets.Select(t => t.Id).Distinct().Count());
        var hashes = new HashSet<string>();
        foreach (var (id, name, target) in targets)
        {
            // The id must be 32 lower-case hexadecimal digits, and the image and metadata paths
            // are both formed from it.
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal($"targets/{id}.png", target.GetProperty("image").GetString());
            Assert.Equal($"metadata/{id}.json", target.GetProperty("metadata").GetString());
            Assert.True(target.GetProperty("active").GetBoolean());
            Assert.InRange(target.GetProperty("width").GetDouble(), 0.05, 0.3);
            var image = File.ReadAllBytes(demo.PathOf($"targets/{id}.png"));
            var picture = Texture.FromEncoded(image)!;
            Assert.InRange(picture.Width, 1500, 2400);
            // Add returns false for a hash already in the set, so two cards with identical image
            // files fail here, even under different ids.
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(image))), $"{name} repeats another card");
            // The id is also stored inside the metadata, and the two copies must agree.
            Assert.Equal(id, Metadata(id)["vuforia"]["target_record"]["target_id"].Text);
        }

        var page = Texture.FromEncoded(File.ReadAllBytes(demo.PathOf("print/cards.png")))!;
        Assert.True(page.Height > page.Width);
    }

    [Fact]
    public void Every_kind_of_card_is_there()
    {
        var cards = Targets().Select(t => Metadata(t.Id)).ToArray();

        // The cards must include an invitation with reply, vendor and at least two gallery
        // pictures, one with neither reply nor vendor, a photo card and a card of some other
        // category.
        Assert.Contains(cards, m => m["productCategory"].Text == "invitation" && m["rsvp"].IsFlagOn && m["vendor"]["vendor"].IsFlagOn && m["gallery_images"].Count >= 2);
        Assert.Contains(cards, m => m["productCategory"].Text == "invitation" && !m["rsvp"].IsFlagOn && !m["vendor"]["vendor"].IsFlagOn);
        Assert.Contains(cards, m => m["productCategory"].Text == "photo");
        Assert.Contains(cards, m => m["productCategory"].Text is not ("invitation" or "photo"));
        // At least one card must use androidurl alone, so that the fallback in BundleAddress is
        // exercised by the demo content.
        Assert.Contains(cards, m => m.HasKey("androidurl") && !m.HasKey("template"));
    }

    [Fact]
    public void Every_address_in_the_metadata_is_served()
    {
        foreach (var (id, _, _) in Targets())
        {
            var m = Metadata(id);
            Served(BundleAddress(m));
            Served(m["invitationImage"].Text);
            // Only invitations and photo cards are checked for film, layout numbers and gallery;
            // other categories need just a bundle and a picture.
            if (m["productCategory"].Text is "invitation" or "photo")
            {
                Served(m["invitationVideo"].Text);
                foreach (var key in new[] { "width", "height", "scale" })
                {
                    m[key].AsInteger();
                }

                m["position"][0].AsInteger();
                m["position"][1].AsInteger();
                for (var i = 0; i < m["gallery_images"].Count; i++)
                {
                    // Gallery pictures must decode as images, not merely exist.
                    Assert.NotNull(Texture.FromEncoded(File.ReadAllBytes(Served(m["gallery_images"][i].Text))));
                }

                if (m["vendor"]["vendor"].IsFlagOn)
                {
                    Assert.NotNull(Texture.FromEncoded(File.ReadAllBytes(Served(m["vendor"]["vendor_logo"].Text))));
                }
            }
        }

        Assert.NotNull(Texture.FromEncoded(File.ReadAllBytes(demo.PathOf("www/src/BubbleTop.png"))));
    }

    [Fact]
    public void Update_file_never_forces_the_demo_app_to_update()
    {
        var fields = File.ReadAllText(demo.PathOf("www/update/updatecheckandroid.txt")).Split(',');

        Assert.True(fields.Length >= 2);
        Assert.True(float.TryParse(fields[0], System.Globalization.CultureInfo.InvariantCulture, out var version));
        // The first field is a version and the second may be "force". A forced update is accepted
        // only if the version is no newer than the app's: with an app at 1.0, "2.0,force" would
        // fail while "1.0,force" passes.
        Assert.True(fields[1] != "force" || version <= float.Parse(new PlatformContext().Version, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Films_are_h264_with_sound_one_landscape_one_portrait()
    {
        var landscape = new List<bool>();
        foreach (var film in Directory.GetFiles(demo.PathOf("www/content/videos"), "*.mp4"))
        {
            // The fields come back on one line, for example "h264,1280,720", so index 0 is the
            // codec and 1 and 2 are the size.
            var video = Probe(film, "v:0", "codec_name,width,height").Split(',');
            Assert.Equal("h264", video[0]);
            Assert.Equal("aac", Probe(film, "a:0", "codec_name"));
            // True for landscape. The list must end up holding both values, so one film of each
            // orientation is the least that passes.
            landscape.Add(int.Parse(video[1], System.Globalization.CultureInfo.InvariantCulture) > int.Parse(video[2], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Contains(true, landscape);
        Assert.Contains(false, landscape);
    }

    [Fact]
    public void Each_metadata_names_a_bundle_whose_main_object_loads_and_carries_what_its_kind_needs()
    {
        // Registered before any bundle is loaded, in the same order as ContentWorld.Place does it.
        ContentComponents.Register();
        using var world = new ContentWorld();
        foreach (var (id, name, _) in Targets())
        {
            var m = Metadata(id);
            var address = BundleAddress(m);
            // The part after the last slash is both the bundle's file name and the name of the
            // asset to load from it.
            var bundleName = address[(address.LastIndexOf('/') + 1)..];

            var template = world.LoadTemplate(File.ReadAllBytes(Served(address)), bundleName);

            Assert.True(template is not null, $"{name}: {string.Join(" | ", world.Log.Messages)}");
            var placed = SceneObject.Instantiate(template, new SceneObject("ImageTarget").Transform);
            Assert.Equal(bundleName + "(Clone)", placed.Name);
            Assert.NotEmpty(placed.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            // Cards of other categories need only a loadable object with a renderer; the rest
            // concerns the invitation controller.
            if (m["productCategory"].Text is not ("invitation" or "photo"))
            {
                continue;
            }

            var controller = placed.GetComponent<InvitationController>()!;
            foreach (var field in _controllerObjects)
            {
                var value = (SceneObject?)typeof(InvitationController).GetField(field)!.GetValue(controller);
                // The reference must lead into the placed copy. One that still pointed into the
                // template would not be null, but the controller would then act on objects that
                // are not on the card.
                Assert.True(value is not null && placed.SelfAndDescendants().Contains(value), $"{name}: {field} is not an object of the placed copy");
            }

            Assert.Same(placed.Transform.Find("Video")!.SceneObject.GetComponent<CachedVideoPlayer>(), controller.player);
            Assert.NotNull(controller.Name);
            Assert.NotNull(controller.Comment);
            Assert.NotEmpty(controller.buttons);
            Assert.True(controller.ButtonParent!.GetComponent<Animator>()!.HasState("ButtonAnimation"));
            Assert.NotNull(controller.VendorName!.GetComponent<Text>());
            Assert.NotNull(controller.VendorLogo!.GetComponent<Image>());
            Assert.NotNull(controller.List!.GetComponent<ListController>()!.listPrefab!.GetComponent<GaleryController>());
            Assert.Equal(2, controller.CommentsPrefab!.Transform.ChildCount);

            // The controls call the controller's operations on the placed copy.
            var bound = placed.GetComponentsInChildren<Button>(includeInactive: true)
                .SelectMany(b => b.OnClick.Calls).Where(c => ReferenceEquals(c.Target, controller)).Select(c => c.Method).ToHashSet();
            // The set holds the methods that the copy's buttons, hidden ones included, call on
            // this controller instance. A button still bound to the template's controller does not
            // count, and an operation without any button fails by name.
            foreach (var operation in new[] { "RsvpController", "Location", "OpenUrl", "GalleryLoader", "AddEvent", "GetLikesAndComments", "PostComments", "PostLikes", "CommentClose" })
            {
                Assert.True(bound.Contains(operation), $"{name}: no control calls {operation}");
            }
        }
    }

    /// <summary>
    /// Generates the content a second time into its own folder and compares it with the fixture's.
    /// The lists of files must match in names and order; contents are compared byte by byte except
    /// for the films, which are checked by name alone.
    /// </summary>
    [Fact]
    public async Task Generating_again_gives_the_same_bytes()
    {
        var again = Path.Combine(Path.GetTempPath(), "pivra-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = await DemoGenerator.GenerateAsync(again, TextWriter.Null);

            Assert.Equal(demo.Files, files);
            foreach (var file in files.Where(f => !f.EndsWith(".mp4", StringComparison.Ordinal)))
            {
                Assert.True(File.ReadAllBytes(demo.PathOf(file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, file))), file);
            }
        }
        finally
        {
            // In a finally block so that a failed comparison does not leave the second copy in the
            // temporary folder.
            Directory.Delete(again, recursive: true);
        }
    }

    /// <summary>
    /// Asks ffprobe for the given entries of one stream and returns the bare values separated by
    /// commas, since csv=p=0 leaves out the section name. The stream is chosen as "v:0" for the
    /// first video or "a:0" for the first audio stream. ffprobe must be found on the search path.
    /// </summary>
    internal static string Probe(string file, string stream, string entries)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-select_streams", stream, "-show_entries", "stream=" + entries, "-of", "csv=p=0", file })
        {
            // Passing the arguments as a list leaves the quoting to the platform, so a path with
            // spaces stays one argument.
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // The output is read to its end before waiting for the exit; the other way round, a full
        // pipe could leave both processes waiting for each other.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Trim();
    }
}
