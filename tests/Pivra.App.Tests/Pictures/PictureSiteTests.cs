/*
 * Checks how the vendor logo, the gallery and the picture surface treat a downloaded picture, both
 * refused and good. Each test serves the bytes from a staged local server, lets Show start the
 * download at one site of a SocialRig, and steps the world. Show hides the differences between the
 * sites behind a probe that returns the shown size, or null while the site has no downloaded
 * picture. The refusal test therefore expects null plus a log line, and the other test expects a
 * size.
 */
using Pivra.App.Tests.Invitation;
using Pivra.App.Tests.Support;
using Pivra.Engine;
using Pivra.Engine.Tests.Pictures;

namespace Pivra.App.Tests.Pictures;

/// <summary>
/// Hostile pictures at each place the invitation downloads one (vendor logo, gallery item, picture
/// surface): each is logged with its reason and skipped, and the content goes on.
/// </summary>
public sealed class PictureSiteTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own server,
    /// stopped in Dispose.
    /// </summary>
    private readonly StagedServer _server = new();

    public static TheoryData<string> Sites => ["logo", "gallery", "surface"];

    /// <summary>Each site crossed with the hostile pictures that matter for downloads.</summary>
    public static TheoryData<string, string, Func<byte[]>, string> Cases()
    {
        var data = new TheoryData<string, string, Func<byte[]>, string>();
        foreach (var row in HostilePictures.Refusals)
        {
            // A refusal row holds the name, the function that makes the bytes, and the reason
            // expected in the log, in that order.
            var (what, make, reason) = ((string)row[0], (Func<byte[]>)row[1], (string)row[2]);
            // Rows are chosen by their exact name, so these strings must match the ones in
            // HostilePictures; a name that matches no row adds no case.
            if (what is "six bytes of a JPEG" or "photo cut inside its EXIF block" or "JPEG cut in its scan data" or "PNG cut in its pixel data"
                or "PNG byte flipped" or "PNG 16384 a side" or "PNG of zero width" or "text" or "nothing")
            {
                foreach (var site in new[] { "logo", "gallery", "surface" })
                {
                    data.Add(site, what, make, reason);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_picture_is_logged_with_its_reason_and_skipped(string site, string what, Func<byte[]> make, string reason)
    {
        using var rig = new SocialRig();
        // A fresh path for each case means no earlier download can answer for this one, and the
        // address in the expected log line belongs to this case alone.
        var url = Serve("/p/" + Guid.NewGuid().ToString("N"), make());

        var shown = Show(rig, site, url);

        // The world must be idle before the probe is read: null before that could just mean the
        // download is still running.
        Assert.True(rig.World.StepUntilIdle(), what);
        Assert.Null(shown());
        var label = site switch { "logo" => "Vendor logo", "gallery" => "Gallery picture", _ => "Surface picture" };
        // A web page is refused by the download itself, before any decoding.
        var expected = what == "text" ? $"{label} not loaded: {url}: Response refused: a web page instead of the file" : $"{label} not loaded: {url}: picture {reason}";
        Assert.True(rig.World.Log.Contains(expected), $"{site}, {what}: {string.Join(" | ", rig.World.Log.Messages)}");
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void A_good_picture_is_shown_at_its_size(string site)
    {
        using var rig = new SocialRig();
        var url = Serve("/p/photo.jpg", HostilePictures.ExifPhoto());

        var shown = Show(rig, site, url);

        Assert.True(rig.World.StepUntil(() => shown() is not null), string.Join(" | ", rig.World.Log.Messages));
        Assert.Equal((320, 240), shown());
    }

    public void Dispose() => _server.Dispose();

    private string Serve(string path, byte[] body)
    {
        _server.Add(path, body);
        return _server.BaseUrl + path;
    }

    /// <summary>Starts the site's download of <paramref name="url"/>; the returned probe gives the shown picture's size, or null.</summary>
    private static Func<(int, int)?> Show(SocialRig rig, string site, string url)
    {
        switch (site)
        {
            case "logo":
            {
                // The image starts without a sprite, so a null sprite means no logo. The coroutine
                // is started directly, without initiating the invitation.
                var logo = new SceneObject("VendorLogo", rect: true);
                var image = logo.AddComponent<Image>();
                rig.Controller.VendorLogo = logo;
                rig.Controller.StartCoroutine(rig.Controller.GetVendorLogo(url));
                return () => image.Sprite is { } s ? (s.Texture.Width, s.Texture.Height) : null;
            }

            case "gallery":
            {
                rig.Start(",\"gallery_images\":[\"" + url + "\"]");
                rig.Controller.GalleryLoader();
                // One address must give exactly one list item. The item begins with the template's
                // picture, so the probe counts that sprite as nothing shown.
                var item = Assert.Single(rig.Gallery.Transform.Children).SceneObject.GetComponent<Image>()!;
                return () => ReferenceEquals(item.Sprite, rig.TemplatePicture) ? null : (item.Sprite!.Texture.Width, item.Sprite.Texture.Height);
            }

            default:
            {
                var surface = new SceneObject("Surface");
                var renderer = surface.AddComponent<MeshRenderer>();
                surface.AddComponent<GalleryImageTexture>().url = url;
                // The texture present before the download is remembered, so that only a different
                // one counts as the downloaded picture.
                var before = renderer.Material.MainTexture;
                rig.World.Step(); // its start begins the download
                return () => renderer.Material.MainTexture is { } t && !ReferenceEquals(t, before) ? (t.Width, t.Height) : null;
            }
        }
    }
}
