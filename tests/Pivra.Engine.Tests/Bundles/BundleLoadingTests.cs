/*
 * Checks what a well-formed bundle turns into once opened. Most tests open CardBundle, whose one
 * template holds a Probe with a value for many kinds of field, load it through BundleSteps inside
 * a TestWorld, and compare the objects with the JSON. From there they follow the template's life:
 * copying it, loading it again, and unloading the bundle with or without its objects. Two tests
 * stand apart: one builds its own bundle to compare raw with encoded textures, the other opens a
 * bundle with no TestWorld at all.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pivra.Engine.Tests.Core;
using static Pivra.Engine.Tests.Bundles.BundleFixture;

namespace Pivra.Engine.Tests.Bundles;

public sealed class BundleLoadingTests
{
    /// <summary>
    /// Templates name the component type as "Probe", which the loader accepts only once it is
    /// registered. xUnit makes a new instance for each test case, so Register has to bear being
    /// called repeatedly.
    /// </summary>
    public BundleLoadingTests() => ProbeTypes.Register();

    /// <summary>
    /// References are paths from the template root: "Panel/Button" is the button under the panel,
    /// and an empty text is the root itself. A part after # picks a component, so
    /// "Panel/Button#Probe" is the button's Probe and "#Probe" the root's own. The type of the
    /// field decides what a plain path yields: "Panel" gives a transform for Anchor but a
    /// RectTransform for Panel. Values here are matched by the assertions of the build and copy
    /// tests, so change both together.
    /// </summary>
    internal static JsonObject CardTemplate() => Obj(
        "card_v1",
        ("transform", new JsonObject { ["position"] = new JsonArray(0, 0.01, 0), ["rotation"] = new JsonArray(0, 90, 0), ["scale"] = new JsonArray(2, 2, 2) }),
        ("components", new JsonArray(Component("Probe", new JsonObject
        {
            ["Label"] = "hello",
            ["Count"] = 3,
            ["Ratio"] = 0.5,
            ["Precise"] = 1.25,
            ["Flag"] = true,
            ["Kind"] = "Sphere",
            ["Size"] = new JsonArray(1, 2),
            ["Offset"] = new JsonArray(1, 2, 3),
            ["Tint"] = "#FF000080",
            ["Target"] = "Panel/Button",
            ["Anchor"] = "Panel",
            ["Panel"] = "Panel",
            ["Peer"] = "Panel/Button#Probe",
            ["AnyBehaviour"] = "Panel/Button",
            ["Items"] = new JsonArray("Panel", "", "Hidden"),
            ["Points"] = new JsonArray("Panel/Button"),
            ["Picture"] = "textures/red.png",
            ["Shape"] = "primitive:Cube",
            ["Surface"] = "materials/red.json",
            ["Caption"] = "caption",
            ["Clicked"] = new JsonArray(
                new JsonObject { ["target"] = "Panel/Button#Probe", ["method"] = "Say", ["argument"] = "hi" },
                new JsonObject { ["target"] = "#Probe", ["method"] = "Weigh", ["argument"] = 2.5 },
                new JsonObject { ["target"] = "#Probe", ["method"] = "Switch", ["argument"] = true },
                new JsonObject { ["target"] = "#Probe", ["method"] = "Ping" }),
        }))),
        ("children", new JsonArray(
            Obj("Panel", ("rect", new JsonObject { ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(1, 0.5), ["pivot"] = new JsonArray(0.5, 0), ["anchoredPosition"] = new JsonArray(0, 40), ["sizeDelta"] = new JsonArray(-20, 0) }),
                ("children", new JsonArray(Obj("Button", ("tag", "Menu"), ("components", new JsonArray(Component("Probe", new JsonObject { ["Label"] = "button" }))))))),
            Obj("Model", ("components", new JsonArray(
                Component("MeshFilter", new JsonObject { ["Mesh"] = "primitive:Quad" }),
                Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = "materials/red.json" })))),
            Obj("Hidden", ("active", false)))));

    /// <summary>
    /// The same picture is named by the Probe and by the material, and the material by the Probe
    /// and by the Model's renderer. That lets a test tell one shared asset from several equal ones.
    /// </summary>
    internal static byte[] CardBundle() => WithTemplate("card_v1", CardTemplate())
        .Entry("textures/red.png", Png(4, 2))
        .Json("materials/red.json", new JsonObject { ["color"] = new JsonArray(1, 0, 0, 1), ["mainTexture"] = "textures/red.png", ["renderQueue"] = 3000, ["floats"] = new JsonObject { ["_ZWrite"] = 0 } })
        .Build();

    [Fact]
    public void Template_is_built_with_its_transforms_fields_and_assets()
    {
        using var t = new TestWorld();
        var bundle = BundleSteps.Open(t, CardBundle())!;
        Assert.Equal(["card_v1"], bundle.GetAllAssetNames());

        var template = BundleSteps.Load(t, bundle, "card_v1")!;

        Assert.Equal("card_v1", template.Name);
        // A template belongs to no scene; only copies made from it are placed.
        Assert.Null(template.Scene);
        Assert.Equal(new Vector3(2, 2, 2), template.Transform.LocalScale);
        // Compared to three decimals, since an angle set as 90 may come back with float rounding.
        Assert.Equal(90, template.Transform.LocalEulerAngles.Y, 3);
        var probe = template.GetComponent<ProbeComponent>()!;
        Assert.Equal(("hello", 3, 0.5f, 1.25, true, PrimitiveType.Sphere), (probe.Label, probe.Count, probe.Ratio, probe.Precise, probe.Flag, probe.Kind));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (probe.Size, probe.Offset));
        // The text "#FF000080" ends in the alpha byte: hexadecimal 80 is 128, so alpha is 128/255,
        // about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.Tint);
        Assert.Equal("caption", probe.Caption);
        var panel = template.Transform.Find("Panel")!;
        var button = panel.Find("Button")!.SceneObject;
        Assert.Equal("Menu", button.Tag);
        // References are compared by identity, not by name or value, so an equal but separate
        // object would fail.
        Assert.Same(button, probe.Target);
        Assert.Same(panel, probe.Anchor);
        Assert.Same(panel.SceneObject.RectTransform, probe.Panel);
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 40), new Vector2(-20, 0)), (probe.Panel!.AnchorMin, probe.Panel.AnchorMax, probe.Panel.AnchoredPosition, probe.Panel.SizeDelta));
        Assert.Same(button.GetComponent<ProbeComponent>(), probe.Peer);
        Assert.Same(button.GetComponent<ProbeComponent>(), probe.AnyBehaviour);
        // The order of the JSON list is kept: "Panel", then the empty path for the root, then
        // "Hidden", which resolves although it is inactive.
        Assert.Equal([panel.SceneObject, template, template.Transform.Find("Hidden")!.SceneObject], probe.Items);
        Assert.False(probe.Items[2].ActiveSelf);
        Assert.Equal([button.Transform], probe.Points);
        Assert.Equal((4, 2), (probe.Picture!.Width, probe.Picture.Height));
        // The first byte is the red of the first pixel, and 200 is the default red of Png.
        Assert.Equal(200, probe.Picture.Pixels[0]);
        // A cube has 6 faces with 4 vertices each, not shared between faces, which makes 24; the
        // quad further down has 4.
        Assert.Equal(24, probe.Shape!.Vertices.Length);
        Assert.Equal(new Color(1, 0, 0, 1), probe.Surface!.Color);
        // One entry gives one texture object, however many fields or materials name it.
        Assert.Same(probe.Picture, probe.Surface.MainTexture);
        Assert.Equal(3000, probe.Surface.RenderQueue);

        var model = template.Transform.Find("Model")!.SceneObject;
        Assert.Equal(4, model.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length);
        Assert.Same(probe.Surface, model.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Copy_is_named_clone_with_references_and_bindings_on_the_copy()
    {
        using var t = new TestWorld();
        var bundle = BundleSteps.Open(t, CardBundle())!;
        var template = BundleSteps.Load(t, bundle, "card_v1")!;
        var parent = new SceneObject("ImageTarget");

        var copy = SceneObject.Instantiate(template, parent.Transform);

        Assert.Equal("card_v1(Clone)", copy.Name);
        // The lookup by name finds the copy because it is in the scene.
        Assert.Same(copy, SceneObject.Find("card_v1(Clone)"));
        var probe = copy.GetComponent<ProbeComponent>()!;
        var button = copy.Transform.Find("Panel/Button")!.SceneObject;
        var buttonProbe = button.GetComponent<ProbeComponent>()!;
        // References to objects inside the template must point at their counterparts in the copy.
        // Were they left on the template, a click on the copy would act on an object that is not
        // shown.
        Assert.Same(button, probe.Target);
        Assert.Same(buttonProbe, probe.Peer);
        // Assets are not part of the object tree, so copy and template go on sharing the picture.
        Assert.Same(template.GetComponent<ProbeComponent>()!.Picture, probe.Picture);

        // Runs the four bindings in their JSON order. The first targets the button, so its Probe
        // records "Say:hi"; the other three target the root and are recorded there as 2.5, True
        // and a call without argument.
        probe.Clicked.Invoke();

        Assert.Equal(["Say:hi"], buttonProbe.Calls);
        Assert.Equal(["Weigh:2.5", "Switch:True", "Ping"], probe.Calls);
        // The template must stay untouched by what happens to a copy, or later copies would start
        // from changed state.
        Assert.Empty(template.GetComponent<ProbeComponent>()!.Calls);
    }

    [Fact]
    public void Loading_twice_gives_the_same_template_and_an_unknown_name_gives_none()
    {
        using var t = new TestWorld();
        var bundle = BundleSteps.Open(t, CardBundle())!;

        var first = BundleSteps.Load(t, bundle, "card_v1");
        var again = BundleSteps.Load(t, bundle, "card_v1");
        // A name the manifest does not list gives null and a log message rather than an exception.
        var missing = BundleSteps.Load(t, bundle, "card_v2");

        Assert.Same(first, again);
        Assert.Null(missing);
        Assert.Contains("Bundle holds no template 'card_v2'", t.LogSink.Messages);

        // A built template is still the bundle's, listed and loaded as before.
        Assert.Equal(["card_v1"], bundle.GetAllAssetNames());
    }

    [Fact]
    public void Unloading_keeps_taken_objects_unless_asked_to_destroy_them()
    {
        using var t = new TestWorld();
        var kept = BundleSteps.Open(t, CardBundle())!;
        var keptTemplate = BundleSteps.Load(t, kept, "card_v1")!;
        var keptCopy = SceneObject.Instantiate(keptTemplate);

        // False releases the bundle but leaves what was taken from it alive: the template, its
        // copy and their picture.
        kept.Unload(false);
        // A step is taken before looking, so that destruction put off until the world moves on
        // would be noticed too.
        t.Step();

        Assert.True(kept.IsUnloaded);
        Assert.False(keptTemplate.IsDestroyed);
        Assert.False(keptCopy.IsDestroyed);
        Assert.False(keptCopy.GetComponent<ProbeComponent>()!.Picture!.IsDisposed);
        Assert.Same(keptCopy, SceneObject.Find("card_v1(Clone)"));
        // The template loaded earlier still lives, yet the unloaded bundle no longer hands it out:
        // the result is null and the reason is logged.
        Assert.Null(BundleSteps.Load(t, kept, "card_v1"));
        Assert.Contains("Bundle already unloaded: cannot load 'card_v1'", t.LogSink.Messages);

        var dropped = BundleSteps.Open(t, CardBundle())!;
        var droppedTemplate = BundleSteps.Load(t, dropped, "card_v1")!;
        var picture = droppedTemplate.GetComponent<ProbeComponent>()!.Picture!;
        // With true, the template is destroyed and its picture disposed. No step follows, so both
        // must be done by the time Unload returns.
        dropped.Unload(true);

        Assert.True(droppedTemplate.IsDestroyed);
        Assert.True(picture.IsDisposed);
    }

    /// <summary>
    /// Both levels matter: a compressed entry is inflated into a buffer, while a stored one can be
    /// viewed where it lies in the bundle bytes, which is where a write could leak into them.
    /// </summary>
    [Theory]
    [InlineData(System.IO.Compression.CompressionLevel.Fastest)]
    [InlineData(System.IO.Compression.CompressionLevel.NoCompression)]
    public void Raw_and_encoded_textures_give_the_same_pixels(System.IO.Compression.CompressionLevel level)
    {
        using var t = new TestWorld();
        var png = Png(3, 5, 10, 20, 30);
        var decoded = Texture.FromEncoded(png)!;
        // Three objects with a picture each: the root takes the raw form, Encoded the PNG form of
        // the same image, and Other a different raw image that serves as a neighbour.
        var template = Obj("pics", ("components", new JsonArray(Component("Probe", new JsonObject { ["Picture"] = "textures/raw.png" }))),
            ("children", new JsonArray(
                Obj("Encoded", ("components", new JsonArray(Component("Probe", new JsonObject { ["Picture"] = "textures/encoded.png" })))),
                Obj("Other", ("components", new JsonArray(Component("Probe", new JsonObject { ["Picture"] = "textures/other.png" })))))));
        // Raw and PNG data both sit under names ending in .png, so the loader has to tell them
        // apart by content.
        var data = WithTemplate("pics", template)
            .Entry("textures/raw.png", BundleTextures.ToRaw(png))
            .Entry("textures/encoded.png", png)
            .Entry("textures/other.png", BundleTextures.ToRaw(Png(2, 2, 1, 2, 3)))
            .Build(level);
        // Taken before opening, to compare with the array after the write below.
        var original = (byte[])data.Clone();

        var loaded = BundleSteps.Load(t, BundleSteps.Open(t, data)!, "pics")!;

        var raw = loaded.GetComponent<ProbeComponent>()!.Picture!;
        var encoded = loaded.Transform.Find("Encoded")!.SceneObject.GetComponent<ProbeComponent>()!.Picture!;
        var other = loaded.Transform.Find("Other")!.SceneObject.GetComponent<ProbeComponent>()!.Picture!;
        Assert.Equal((3, 5), (raw.Width, raw.Height));
        Assert.Equal(decoded.Pixels, raw.PixelData.ToArray());
        Assert.Equal(decoded.Pixels, raw.Pixels);
        Assert.Equal(decoded.Pixels, encoded.Pixels);
        Assert.Equal(Texture.FromEncoded(Png(2, 2, 1, 2, 3))!.Pixels, other.PixelData.ToArray());

        // Writing into one texture changes neither the bundle's bytes nor any other texture taken from them.
        raw.Pixels.AsSpan().Fill(7);
        // The fill covers 3 x 5 x 4 = 60 bytes, and Apply comes between it and the reading of
        // PixelData, which must then show 7 throughout.
        raw.Apply();
        Assert.All(raw.PixelData.ToArray(), b => Assert.Equal(7, b));
        Assert.Equal(original, data);
        Assert.Equal(Texture.FromEncoded(Png(2, 2, 1, 2, 3))!.Pixels, other.PixelData.ToArray());
    }

    [Fact]
    public void Opening_without_a_world_completes_on_its_own()
    {
        // No TestWorld exists here, so no step drives the operation; IsDone is merely polled, for
        // up to 60 seconds.
        var op = ContentBundle.LoadFromMemoryAsync(CardBundle());
        SpinWait.SpinUntil(() => op.IsDone, TimeSpan.FromSeconds(60));

        Assert.NotNull(op.Bundle);
        Assert.Null(op.Error);
        Assert.NotNull(op.Bundle!.LoadAsset("card_v1"));
    }
}
