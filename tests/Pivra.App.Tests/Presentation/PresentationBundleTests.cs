/*
 * Builds a complete content bundle in memory and checks that its presentation components work once
 * placed. Bundle() writes a manifest, a template, an animator and two materials into a zip, using
 * the small JSON helpers for components, buttons and click calls. The test opens those bytes,
 * loads and instantiates the template, then invokes the buttons' click events and reads the
 * effects from the copy. The order of presses matters, because later checks look at materials that
 * earlier ones have changed.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

/// <summary>The presentation components as content carries them: created by name, fields set, buttons bound.</summary>
public sealed class PresentationBundleTests
{
    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// The argument key is left out entirely when there is none, so methods without parameters,
    /// such as Animation7, and methods with a string or number share this one helper.
    /// </summary>
    private static JsonObject Click(string target, string method, JsonNode? argument = null)
    {
        var call = new JsonObject { ["target"] = target, ["method"] = method };
        if (argument is not null)
        {
            call["argument"] = argument;
        }

        return call;
    }

    /// <summary>
    /// The params array becomes the OnClick list, so a button can carry several calls. Its target
    /// paths start at the template root: a button under Canvas reaches the root's component with
    /// "#AnimBtns" and the model's with "Model#FadeObject".
    /// </summary>
    private static JsonObject Button(string name, params JsonObject[] calls) => new()
    {
        ["name"] = name,
        ["rect"] = new JsonObject(),
        ["components"] = new JsonArray(new JsonObject { ["type"] = "Button", ["fields"] = new JsonObject { ["OnClick"] = new JsonArray(calls) } }),
    };

    private static byte[] Bundle()
    {
        // Component fields refer to other components by "path#Type", and an empty path means the
        // root. The model's FadeObject also lists the drill's renderer, which covers a reference
        // from one child to another.
        var root = new JsonObject
        {
            ["name"] = "menu_card_v1",
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Animator", ["fields"] = new JsonObject { ["Controller"] = "animators/menu.json" } },
                Component("AnimBtns", new JsonObject { ["anim"] = "#Animator", ["anim7"] = "Spin", ["anim8"] = "Bounce", ["button3"] = "https://studio.example/menu", ["Transition"] = "Open", ["z"] = 1.5 }),
                Component("ColorChange", new JsonObject { ["gameobject"] = "Model", ["colorfrom"] = 0.5, ["Red_2"] = 1, ["Alpha_2"] = 1, ["Element2"] = 1 }),
                Component("Fading", new JsonObject { ["gameobject"] = "Model", ["fadetime"] = 1, ["fadefrom"] = 0.25, ["fadeout"] = true })),
            ["children"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "Model",
                    ["components"] = new JsonArray(
                        Component("MeshFilter", new JsonObject { ["Mesh"] = "primitive:Cube" }),
                        Component("MeshRenderer", new JsonObject { ["SharedMaterials"] = new JsonArray("materials/body.json", "materials/trim.json") }),
                        Component("FadeObject", new JsonObject { ["IsVisible"] = true, ["FadeDuration"] = 0.5, ["RenderersToFade"] = new JsonArray("Model#MeshRenderer", "Drill#MeshRenderer") })),
                },
                new JsonObject
                {
                    ["name"] = "Drill",
                    ["transform"] = new JsonObject { ["scale"] = new JsonArray(2, 2, 2) },
                    ["components"] = new JsonArray(
                        Component("MeshFilter", new JsonObject { ["Mesh"] = "primitive:Cylinder" }),
                        Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = "materials/body.json" }),
                        Component("DrillController", new JsonObject { ["IsDrilling"] = true })),
                },
                new JsonObject
                {
                    ["name"] = "Canvas",
                    ["rect"] = new JsonObject(),
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "Canvas" }),
                    ["children"] = new JsonArray(
                        Button("Spin", Click("#AnimBtns", "Animation7")),
                        Button("Shop", Click("#AnimBtns", "Function3")),
                        Button("Trim", Click("#ColorChange", "Colorchange_12")),
                        Button("Site", Click("#ColorChange", "Link", "mailto:hello@studio.example")),
                        Button("Hide", Click("Model#FadeObject", "SetInitialOpacity", 0.5))),
                }),
        };

        var states = new JsonArray();
        // The state names match the names given to AnimBtns (Spin, Bounce, Open), and Idle is the
        // default. A press that leads to Spin is therefore visible as a change of state.
        foreach (var state in new[] { "Idle", "Spin", "Bounce", "Open" })
        {
            states.Add(new JsonObject { ["name"] = state, ["clip"] = new JsonObject { ["name"] = state } });
        }

        using var output = new MemoryStream();
        // The archive has to be disposed before the bytes are taken, because ZipArchive writes its
        // central directory only then; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Write(string name, JsonNode node)
            {
                // The entry's stream is closed before the next one is created, since an archive in
                // Create mode allows only one open entry at a time.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(node.ToJsonString()));
            }

            // The manifest maps the template name to its entry file. That name is the one
            // LoadAssetAsync asks for, so the two have to agree.
            Write("manifest.json", new JsonObject { ["format"] = 1, ["templates"] = new JsonArray(new JsonObject { ["name"] = "menu_card_v1", ["entry"] = "templates/main.json" }) });
            Write("templates/main.json", root);
            Write("animators/menu.json", new JsonObject { ["defaultState"] = "Idle", ["states"] = states });
            Write("materials/body.json", new JsonObject { ["color"] = "#3366CCFF" });
            Write("materials/trim.json", new JsonObject { ["color"] = "#CCCCCCFF" });
        }

        return output.ToArray();
    }

    [Fact]
    public void A_bundle_sets_the_components_and_its_buttons_call_their_operations_on_the_placed_copy()
    {
        using var world = new AppTestWorld();
        var opened = new List<string>();
        // Replacing the launcher records the addresses in a list, so nothing is opened on the
        // machine running the test.
        world.Opener.Launcher = opened.Add;
        var open = ContentBundle.LoadFromMemoryAsync(Bundle());
        Assert.True(world.StepUntil(() => open.IsDone), "the bundle did not open");
        Assert.True(open.Bundle is not null, string.Join("\n", world.Log.Messages));
        var load = open.Bundle!.LoadAssetAsync("menu_card_v1");
        Assert.True(world.StepUntil(() => load.IsDone), "the template did not load");

        var copy = SceneObject.Instantiate(load.Asset!);
        // One frame lets the copy's components start before their state is read or a button is
        // pressed.
        world.Step();
        SceneObject Find(string path) => copy.Transform.Find(path)!.SceneObject;
        // Invokes the click event directly, without pointer input or layout, so only the binding
        // between button and method is tested.
        void Press(string name) => Find("Canvas/" + name).GetComponent<Button>()!.OnClick.Invoke();

        var model = Find("Model").GetComponent<MeshRenderer>()!;
        var fade = Find("Model").GetComponent<FadeObject>()!;
        Assert.Equal(2, model.MaterialCount);
        // The list must hold the copy's renderers in the written order, not those of the template.
        Assert.Equal([model, Find("Drill").GetComponent<MeshRenderer>()], fade.RenderersToFade);
        Assert.Equal(MaterialSetup.Opaque, MaterialSetup.Of(model.Materials[1]));
        Assert.Equal(1.5f, copy.GetComponent<AnimBtns>()!.z);

        Press("Spin");
        Assert.Equal("Spin", copy.GetComponent<Animator>()!.CurrentState);

        Press("Shop");
        Press("Site");
        Assert.Equal(["https://studio.example/menu", "mailto:hello@studio.example"], opened);

        // The first material's colour is stored before the press because only the slot chosen by
        // Element2 = 1 may change. The unset green and blue count as 0, which makes the new colour
        // pure red.
        var body = model.Materials[0].Color;
        Press("Trim");
        Assert.Equal([body, new Color(1, 0, 0, 1)], model.Materials.Select(m => m.Color));

        // The 0.5 from the content reaches SetInitialOpacity as its argument and acts at once:
        // alpha and transparent setup are checked without a step in between.
        Press("Hide");
        Assert.Equal(0.5f, model.Materials[1].Color.A);
        Assert.Equal(MaterialSetup.Transparent, MaterialSetup.Of(model.Materials[1]));

        // Growth at 3 a second needs 16 such frames, so 20 are enough to bring the drill to its
        // authored scale of 2.
        world.Step(20, 1f / 48f);
        Assert.Equal(new Vector3(2), Find("Drill").Transform.LocalScale);
        // A click that failed to bind or a component that threw might only show in the log, so the
        // log is checked last, after all the presses and steps.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
