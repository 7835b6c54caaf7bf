/*
 * Checks how a gallery is filled from the "gallery_images" array, from the request to the sprites
 * shown. The gallery tests stage pictures on a local server, pass the array to a SocialRig as
 * extra JSON, call GalleryLoader and step the world until the downloads arrive. Pictures are blank
 * and told apart only by size, so those in one gallery need different dimensions. The last test
 * leaves the rig out and puts a GalleryImageTexture on a mesh in its own world. xUnit creates a
 * new instance for each case, so the server's hit counts start at zero.
 */
using System.Numerics;
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Invitation;

public sealed class GalleryTests : IDisposable
{
    private readonly StagedServer _server = new();

    /// <summary>
    /// Stages the picture before its address is returned, so it can be requested as soon as a
    /// document names it.
    /// </summary>
    private string Picture(string name, int width, int height)
    {
        _server.Add("/pictures/" + name, ImageEncoding.EncodePng(new Texture(width, height)));
        return $"{_server.BaseUrl}/pictures/{name}";
    }

    /// <summary>
    /// The leading comma lets the text follow other members of a JSON object. No addresses give an
    /// empty array, which is a different case from leaving the key out. Addresses are inserted
    /// unescaped and must not contain quotes.
    /// </summary>
    private static string Gallery(params string[] urls) =>
        ",\"gallery_images\":[" + string.Join(",", urls.Select(u => "\"" + u + "\"")) + "]";

    /// <summary>The live items (those not waiting to be destroyed at the end of the frame).</summary>
    private static GaleryController[] Items(SocialRig rig) => rig.Gallery.Transform.Children
        .Where(t => !t.SceneObject.IsDestroyed)
        .Select(t => t.SceneObject.GetComponent<GaleryController>()!).ToArray();

    /// <summary>
    /// Null means the item still shows the prefab's sprite, compared by reference. Otherwise the
    /// texture size identifies the picture: (4, 2) is "a.png" in the first test.
    /// </summary>
    private static (int, int)? Shown(GaleryController item, SocialRig rig)
    {
        var sprite = item.SceneObject.GetComponent<Image>()!.Sprite!;
        return ReferenceEquals(sprite, rig.TemplatePicture) ? null : (sprite.Texture.Width, sprite.Texture.Height);
    }

    [Fact]
    public void Each_address_gives_one_item_in_array_order_showing_its_own_picture_and_replaces_the_loading_picture()
    {
        using var rig = new SocialRig();
        rig.Start(Gallery(Picture("a.png", 4, 2), Picture("b.png", 5, 3), Picture("c.png", 6, 4)));
        rig.Controller.GalleryLoader();
        // Read before any further step: the items exist as soon as GalleryLoader returns, and only
        // their pictures come later.
        var items = Items(rig);
        Assert.Equal(3, items.Length);
        Assert.All(items, i => Assert.Equal("GalleryItem(Clone)", i.SceneObject.Name));
        Assert.True(rig.World.StepUntil(() => items.All(i => Shown(i, rig) is not null)));
        // Downloads may finish in any order, so comparing sizes by position shows that each
        // picture reached the item of its own address.
        Assert.Equal<(int, int)?>([(4, 2), (5, 3), (6, 4)], items.Select(i => Shown(i, rig)));
        var sprite = items[0].SceneObject.GetComponent<Image>()!.Sprite!;
        // The sprite covers the whole 4 by 2 texture, with its pivot at the zero corner.
        Assert.Equal((0f, 0f, 4f, 2f), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.True(rig.World.StepUntil(() => ReferenceEquals(rig.Frame.Sprite, rig.Gallery.spriteBlack)));

        // Opening it again keeps the items and their pictures and downloads nothing again.
        rig.Controller.GalleryLoader();
        // Runs until nothing is pending, so a repeated download would have reached the server
        // before the hits are counted.
        Assert.True(rig.World.StepUntilIdle());
        Assert.Equal(items, Items(rig));
        Assert.Equal<(int, int)?>([(4, 2), (5, 3), (6, 4)], Items(rig).Select(i => Shown(i, rig)));
        Assert.Equal([1, 1, 1], new[] { "a", "b", "c" }.Select(n => _server.HitCount($"/pictures/{n}.png")));

        // Other addresses replace the list as a whole.
        rig.Gallery.CreateGallery(JsonValue.Parse("{" + Gallery(Picture("d.png", 7, 1))[1..] + "}"));
        rig.World.Step();
        var replaced = Assert.Single(Items(rig));
        Assert.True(rig.World.StepUntil(() => Shown(replaced, rig) == (7, 1)));
        Assert.All(items, i => Assert.True(i.SceneObject.IsDestroyed));
    }

    [Fact]
    public void An_empty_array_gives_no_items_and_keeps_the_loading_picture()
    {
        using var rig = new SocialRig();
        rig.Start(Gallery());
        rig.Controller.GalleryLoader();
        // Several frames give a late item or sprite change time to appear before its absence is
        // asserted.
        rig.World.Step(5);
        Assert.Empty(Items(rig));
        Assert.Same(rig.LoadingPicture, rig.Frame.Sprite);
    }

    [Fact]
    public void A_missing_key_shows_nothing_and_is_logged()
    {
        using var rig = new SocialRig();
        // Without extra text the document has no "gallery_images" key. The result looks like that
        // of an empty array, except that a log message naming the key is required.
        rig.Start();
        rig.Controller.GalleryLoader();
        rig.World.Step(5);
        Assert.Empty(Items(rig));
        Assert.Same(rig.LoadingPicture, rig.Frame.Sprite);
        Assert.Contains(rig.World.Log.Messages, m => m.Contains("gallery_images", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_that_fails_keeps_the_template_picture_and_still_replaces_the_loading_picture()
    {
        using var rig = new SocialRig();
        _server.Add("/pictures/broken.png", "not a picture"u8.ToArray());
        // Two kinds of failure: "missing.png" was never staged, while "broken.png" is delivered
        // but cannot be decoded.
        rig.Start(Gallery($"{_server.BaseUrl}/pictures/missing.png", $"{_server.BaseUrl}/pictures/broken.png"));
        rig.Controller.GalleryLoader();
        Assert.True(rig.World.StepUntil(() => ReferenceEquals(rig.Frame.Sprite, rig.Gallery.spriteBlack)));
        Assert.True(rig.World.StepUntilIdle());
        // One hit each shows that a failed picture is not requested again.
        Assert.Equal((1, 1), (_server.HitCount("/pictures/missing.png"), _server.HitCount("/pictures/broken.png")));
        Assert.All(Items(rig), i => Assert.Null(Shown(i, rig)));
        Assert.Equal(2, rig.World.Log.Messages.Count(m => m.StartsWith("Gallery picture not loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gallery_asked_for_while_hidden_is_built_when_it_shows()
    {
        using var rig = new SocialRig();
        rig.Start(Gallery(Picture("h.png", 2, 7)));
        var frame = rig.Frame.SceneObject;
        // Hidden before the request, so GalleryLoader has to leave the work pending. Showing the
        // frame and running one step then builds the item without a second call.
        frame.SetActive(false);
        rig.Controller.GalleryLoader();
        rig.World.Step(3);
        Assert.Empty(Items(rig));

        frame.SetActive(true);
        rig.World.Step();
        var item = Assert.Single(Items(rig));
        Assert.True(rig.World.StepUntil(() => Shown(item, rig) == (2, 7)));
    }

    [Theory]
    [InlineData(800, 1200, 1.5f)]
    [InlineData(1200, 800, 0.6666667f)]
    public void A_picture_surface_takes_the_picture_and_its_aspect_along_z(int width, int height, float depth)
    {
        var url = Picture($"surface{width}.png", width, height);
        MeshRenderer renderer = null!;
        GalleryImageTexture picture = null!;
        var defaultUrl = "";
        using var t = new AppTestWorld(_ =>
        {
            var surface = new SceneObject("Surface");
            renderer = surface.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material();
            picture = surface.AddComponent<GalleryImageTexture>();
            // Read before the next line overwrites it, so the default built from the configured
            // web server can be checked as well.
            defaultUrl = picture.url;
            picture.url = url;
        });
        Assert.Equal(t.Settings.WebServer + "/src/BubbleTop.png", defaultUrl);
        // The new material has no main texture, so a non-null one marks the end of the download.
        Assert.True(t.StepUntil(() => renderer.Material.MainTexture is not null));
        Assert.Equal((width, height), (renderer.Material.MainTexture!.Width, renderer.Material.MainTexture.Height));
        Assert.Equal(new Vector3(1, 1, depth), picture.Transform.LocalScale);
        // Compares whole log messages, so the width must be logged as a message of its own.
        Assert.Contains(width.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Log.Messages);
    }

    public void Dispose() => _server.Dispose();
}
