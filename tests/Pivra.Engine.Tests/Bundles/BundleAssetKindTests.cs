/*
 * Builds small content bundles in memory, opens and loads them in a test world, and checks the
 * components that come out or the reason logged for a refusal. Menu and Animator assemble the JSON
 * for an interface with a bound button, while the other tests write their templates inline. The
 * path is the same throughout: BundleSteps.Open reads the data and gives null on refusal,
 * BundleSteps.Load gives the template, and Instantiate makes the copy on which events are fired.
 */
using System.Text.Json.Nodes;
using Pivra.Engine.Tests.Core;
using Pivra.Engine.Tests.Rendering;
using static Pivra.Engine.Tests.Bundles.BundleFixture;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>The engine's own content types and asset kinds: interface pieces, animators and glTF models.</summary>
public sealed class BundleAssetKindTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this runs before every one of them. Bundles
    /// here name a Probe component, which has to be known before they are opened.
    /// </summary>
    public BundleAssetKindTests() => ProbeTypes.Register();

    /// <summary>
    /// Controller with an empty Idle clip as default and a second state whose single curve runs
    /// from (0, -300) to (0, 40) in half a second. The property is a parameter so that a test can
    /// put in a name the engine does not accept.
    /// </summary>
    private static JsonObject Animator(string property) => new()
    {
        ["defaultState"] = "Idle",
        ["states"] = new JsonArray(
            new JsonObject { ["name"] = "Idle", ["clip"] = new JsonObject { ["name"] = "Idle" } },
            new JsonObject
            {
                ["name"] = "ButtonAnimation",
                ["clip"] = new JsonObject
                {
                    ["name"] = "Rise",
                    ["curves"] = new JsonArray(new JsonObject
                    {
                        ["path"] = "",
                        ["property"] = property,
                        ["keys"] = new JsonArray(new JsonObject { ["time"] = 0, ["value"] = new JsonArray(0, -300) }, new JsonObject { ["time"] = 0.5, ["value"] = new JsonArray(0, 40) }),
                    }),
                },
            }),
    };

    /// <summary>
    /// Menu bundle whose root carries the canvas, animator and probe, with a button below it. The
    /// click targets "#Animator" and "#Probe" carry no path, although those components sit on the
    /// root and not on the button. The animator's property name is the only part that varies.
    /// </summary>
    private static byte[] Menu(string property) => WithTemplate("menu_v1", Obj(
            "menu_v1",
            ("rect", new JsonObject()),
            ("components", new JsonArray(
                Component("Canvas"),
                Component("Animator", new JsonObject { ["Controller"] = "animators/menu.json" }),
                Component("Probe"))),
            ("children", new JsonArray(Obj(
                "Button",
                ("rect", new JsonObject { ["sizeDelta"] = new JsonArray(300, 90) }),
                ("components", new JsonArray(
                    Component("Image", new JsonObject { ["Sprite"] = "textures/button.png", ["Color"] = "#3366FFFF" }),
                    Component("Button", new JsonObject
                    {
                        ["OnClick"] = new JsonArray(
                            new JsonObject { ["target"] = "#Animator", ["method"] = "Play", ["argument"] = "ButtonAnimation" },
                            new JsonObject { ["target"] = "#Probe", ["method"] = "Ping" }),
                    }))),
                ("children", new JsonArray(Obj("Label", ("rect", new JsonObject()), ("components", new JsonArray(Component("Text", new JsonObject { ["Value"] = "RSVP", ["Alignment"] = "MiddleCenter" })))))))))))
        .Entry("textures/button.png", Png(8, 4))
        .Json("animators/menu.json", Animator(property))
        .Build();

    /// <summary>
    /// Follows references from the bundle into live objects: sprite, text, controller and click
    /// bindings. The calls must reach the components of the copy, so the template's animator is
    /// checked as well; a binding still tied to the template would change that one instead.
    /// </summary>
    [Fact]
    public void Interface_and_animator_load_and_a_button_plays_a_state_on_the_copy()
    {
        using var t = new TestWorld();
        var template = BundleSteps.Load(t, BundleSteps.Open(t, Menu("anchoredPosition"))!, "menu_v1")!;
        var copy = SceneObject.Instantiate(template);
        t.Step();

        var button = copy.Transform.Find("Button")!.SceneObject;
        // 8 by 4 is the size given to the PNG in Menu, which shows that the sprite comes from that
        // entry.
        Assert.Equal((8, 4), (button.GetComponent<Image>()!.Sprite!.Texture.Width, button.GetComponent<Image>()!.Sprite!.Texture.Height));
        Assert.Equal("RSVP", button.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);
        var animator = copy.GetComponent<Animator>()!;
        Assert.True(animator.HasState("ButtonAnimation"));

        // A single invoke has to run both bindings, Play with its fixed argument and Ping with
        // none.
        button.GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal("ButtonAnimation", animator.CurrentState);
        Assert.Equal(["Ping"], copy.GetComponent<ProbeComponent>()!.Calls);
        Assert.NotEqual("ButtonAnimation", template.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Edited_text_reaches_a_bound_operation_that_takes_it()
    {
        using var t = new TestWorld();
        // The binding gives no argument, unlike Play in the menu, so the method receives the value
        // the event is raised with.
        var data = WithTemplate("form_v1", Obj("form_v1", ("rect", new JsonObject()), ("components", new JsonArray(
                Component("Probe"),
                Component("InputField", new JsonObject { ["OnEndEdit"] = new JsonArray(new JsonObject { ["target"] = "#Probe", ["method"] = "Say" }) })))))
            .Build();
        var copy = SceneObject.Instantiate(BundleSteps.Load(t, BundleSteps.Open(t, data)!, "form_v1")!);

        copy.GetComponent<InputField>()!.OnEndEdit.Invoke("typed");

        Assert.Equal(["Say:typed"], copy.GetComponent<ProbeComponent>()!.Calls);
    }

    /// <summary>
    /// Both names fail while the bundle is opened, before a template is asked for. The second shows
    /// that a plausible name is not enough: anchoredPosition is accepted in the same place,
    /// Position is not.
    /// </summary>
    [Theory]
    [InlineData("shininess", "'shininess' is no animatable property")]
    [InlineData("Position", "'Position' is no animatable property")]
    public void Animator_with_an_unknown_property_is_refused(string property, string reason)
    {
        using var t = new TestWorld();

        Assert.Null(BundleSteps.Open(t, Menu(property)));

        // Prefix and reason must stand in the same message, so an unrelated log line cannot
        // satisfy the test.
        Assert.Contains(t.LogSink.Messages, m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Mesh_and_material_come_from_a_glTF_entry()
    {
        using var t = new TestWorld();
        // The mesh is named by the entry's path alone, while the material adds "#0" to pick a part
        // by its index.
        var data = WithTemplate("model_v1", Obj("model_v1", ("components", new JsonArray(
                Component("MeshFilter", new JsonObject { ["Mesh"] = "models/tri.glb" }),
                Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = "models/tri.glb#0" })))))
            .Entry("models/tri.glb", GltfFixture.Glb())
            .Build();

        var model = BundleSteps.Load(t, BundleSteps.Open(t, data)!, "model_v1")!;

        // Three vertices make up the fixture's one triangle, so the mesh was read from the entry
        // and not replaced by a default.
        Assert.Equal(3, model.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length);
        Assert.NotNull(model.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// The bundle contains models/tri.glb in each case, so only the value is at fault: a part
    /// number beyond the model, a path without an entry, and a kind of file that is not glTF. The
    /// .obj path has no entry either, yet the reason reported is its kind.
    /// </summary>
    [Theory]
    [InlineData("models/tri.glb#5", "model 'models/tri.glb' has no part 5")]
    [InlineData("models/none.glb", "no entry 'models/none.glb'")]
    [InlineData("models/tri.obj", "is neither a primitive nor a glTF entry")]
    public void Missing_model_part_is_refused(string value, string reason)
    {
        using var t = new TestWorld();
        var data = WithTemplate("model_v1", Obj("model_v1", ("components", new JsonArray(Component("MeshFilter", new JsonObject { ["Mesh"] = value })))))
            .Entry("models/tri.glb", GltfFixture.Glb())
            .Build();

        Assert.Null(BundleSteps.Open(t, data));

        Assert.Contains(t.LogSink.Messages, m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
    }
}
