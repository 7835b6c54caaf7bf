/*
 * Runs the content command in process against a small source folder and checks exit codes, printed
 * reports and the bundles it writes. WriteSource lays down a manifest, one template and one
 * picture; Hello builds the template's JSON, which some tests alter first to provoke a refusal or
 * a notice. Run then calls ContentCommand with captured output and error streams. The main test
 * goes further: it loads the packed bundle into a world, instantiates the template and presses its
 * button to prove that references and bindings survived.
 */
using System.Text.Json.Nodes;
using Pivra.Engine;

namespace Pivra.Content.Tests;

public sealed class PackerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name keeps the tests' files apart.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "pivra-pack-" + Guid.NewGuid().ToString("N"));

    public PackerTests()
    {
        // Greeter must be registered before pack runs, otherwise it would be treated as an app
        // type and its fields would go unchecked.
        ContentTypeRegistry.Register<Greeter>("Greeter");
        Directory.CreateDirectory(Path.Combine(_work, "src", "templates"));
        Directory.CreateDirectory(Path.Combine(_work, "src", "textures"));
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private string Source => Path.Combine(_work, "src");

    /// <summary>
    /// Writes three files, which become the three entries that the inspect test counts. The
    /// manifest always names hello_v1, so a changed root must still describe that template.
    /// </summary>
    private void WriteSource(JsonObject root)
    {
        File.WriteAllText(Path.Combine(Source, "manifest.json"), new JsonObject
        {
            ["format"] = 1,
            ["templates"] = new JsonArray(new JsonObject { ["name"] = "hello_v1", ["entry"] = "templates/hello_v1.json" }),
        }.ToJsonString());
        File.WriteAllText(Path.Combine(Source, "templates", "hello_v1.json"), root.ToJsonString());
        // Width and height differ so that a swap of the two would show up after loading.
        var face = new Texture(6, 4);
        Array.Fill(face.Pixels, (byte)90);
        File.WriteAllBytes(Path.Combine(Source, "textures", "face.png"), ImageEncoding.EncodePng(face));
    }

    /// <summary>
    /// Builds a new tree on each call, so a test can edit it freely. Paths start at the template's
    /// root: "Canvas/Face#Image" means the Image component on that child, and "#Greeter" the
    /// Greeter on the root itself. Passing another buttonField puts the bindings under a field name
    /// that Button may not have.
    /// </summary>
    private static JsonObject Hello(string buttonField = "OnClick") => new()
    {
        ["name"] = "hello_v1",
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Greeter",
            ["fields"] = new JsonObject
            {
                ["Greeting"] = "Hello",
                ["Display"] = "Canvas/Message",
                ["Portrait"] = "Canvas/Face#Image",
                ["Targets"] = new JsonArray("Canvas", "Canvas/Message"),
            },
        }),
        ["children"] = new JsonArray(new JsonObject
        {
            ["name"] = "Canvas",
            ["rect"] = new JsonObject { ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(1, 1) },
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Canvas" }),
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "Message", ["rect"] = new JsonObject(), ["components"] = new JsonArray(new JsonObject { ["type"] = "Text", ["fields"] = new JsonObject { ["Value"] = "…", ["FontSize"] = 48 } }) },
                new JsonObject { ["name"] = "Face", ["rect"] = new JsonObject(), ["components"] = new JsonArray(new JsonObject { ["type"] = "Image", ["fields"] = new JsonObject { ["Sprite"] = "textures/face.png", ["Color"] = "#FFFFFF80" } }) },
                new JsonObject
                {
                    ["name"] = "Button",
                    ["rect"] = new JsonObject(),
                    ["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = "Button",
                        ["fields"] = new JsonObject
                        {
                            [buttonField] = new JsonArray(
                                new JsonObject { ["target"] = "#Greeter", ["method"] = "Greet", ["argument"] = "world" },
                                new JsonObject { ["target"] = "#Greeter", ["method"] = "Wave" }),
                        },
                    }),
                }),
        }),
    };

    /// <summary>
    /// Returns what a shell would see: the exit code, standard output and standard error, kept
    /// apart because tests check which stream a message goes to.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ContentCommand.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Packed_folder_loads_and_its_copy_keeps_components_references_and_bindings()
    {
        WriteSource(Hello());
        var bundle = Path.Combine(_work, "out", "hello_v1");

        var (code, output, _) = await Run("pack", Source, bundle);

        Assert.Equal(0, code);
        // The five are the root, Canvas, Message, Face and Button.
        Assert.Contains("template hello_v1: 5 objects", output, StringComparison.Ordinal);
        Assert.Contains("binding Canvas/Button Button.OnClick -> #Greeter.Greet() with \"world\"", output, StringComparison.Ordinal);
        using var world = new ContentWorld();
        var template = world.LoadTemplate(File.ReadAllBytes(bundle), "hello_v1")!;
        var copy = SceneObject.Instantiate(template);

        Assert.Equal("hello_v1(Clone)", copy.Name);
        var greeter = copy.GetComponent<Greeter>()!;
        var message = copy.Transform.Find("Canvas/Message")!.SceneObject;
        // Assert.Same compares identity: the copy's fields must point at objects inside the copy,
        // not at their equals in the template.
        Assert.Same(message.GetComponent<Text>(), greeter.Display);
        Assert.Same(copy.Transform.Find("Canvas/Face")!.SceneObject.GetComponent<Image>(), greeter.Portrait);
        Assert.Equal([copy.Transform.Find("Canvas")!.SceneObject, message], greeter.Targets);
        Assert.Equal((6, 4), (greeter.Portrait!.Sprite!.Texture.Width, greeter.Portrait.Sprite.Texture.Height));
        // The template gives "#FFFFFF80"; hexadecimal 80 is 128, so alpha is 128/255, about 0.502.
        Assert.Equal(new Color(1, 1, 1, 128 / 255f), greeter.Portrait.Color);

        // Invoke passes nothing, so "world" can only come from the argument stored in the binding.
        copy.Transform.Find("Canvas/Button")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

        // Both bindings ran, in the order in which the JSON lists them.
        Assert.Equal(["world", "wave"], greeter.Heard);
        Assert.Equal("Hello, world", message.GetComponent<Text>()!.Value);
        // The button belongs to the copy, so its bindings must have been redirected to the copy's
        // Greeter; the template's must have heard nothing.
        Assert.Empty(template.GetComponent<Greeter>()!.Heard);
    }

    [Fact]
    public async Task Inspect_lists_templates_components_bindings_and_entries()
    {
        WriteSource(Hello());
        var bundle = Path.Combine(_work, "hello_v1");
        // Packing is only the setup here; its result is not asserted, and a failure would surface
        // in the inspect call below.
        await Run("pack", Source, bundle);

        var (code, output, _) = await Run("inspect", bundle);

        Assert.Equal(0, code);
        // The entries are the manifest, the template and the picture.
        Assert.Contains("format 1, 1 template(s), 3 entries", output, StringComparison.Ordinal);
        Assert.Contains("  (root): Greeter", output, StringComparison.Ordinal);
        Assert.Contains("  Canvas/Face: Image", output, StringComparison.Ordinal);
        Assert.Contains("-> #Greeter.Wave()", output, StringComparison.Ordinal);
        Assert.Contains("entry textures/face.png", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Pack_refuses_a_folder_that_breaks_the_rules_and_writes_nothing()
    {
        // Button has no field of this name, so the bindings have nowhere to go and the template is
        // invalid.
        WriteSource(Hello(buttonField: "OnPress"));
        var bundle = Path.Combine(_work, "bad_v1");

        var (code, _, error) = await Run("pack", Source, bundle);

        Assert.Equal(1, code);
        Assert.Contains("bundle refused: ", error, StringComparison.Ordinal);
        Assert.Contains("Button has no public field 'OnPress'", error, StringComparison.Ordinal);
        // A refusal must come before the output file exists, so a failed pack can't leave a
        // partial bundle behind.
        Assert.False(File.Exists(bundle));
    }

    [Fact]
    public async Task Pack_refuses_a_picture_that_does_not_decode()
    {
        WriteSource(Hello());
        // Replaces the valid PNG with three bytes that match neither a PNG nor a JPEG signature.
        // It must follow WriteSource, which would otherwise overwrite it.
        File.WriteAllBytes(Path.Combine(Source, "textures", "face.png"), [1, 2, 3]);

        var (code, _, error) = await Run("pack", Source, Path.Combine(_work, "bad_v1"));

        Assert.Equal(1, code);
        Assert.Contains("bundle refused: texture 'textures/face.png' is not a PNG or JPEG picture", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Pack_leaves_app_types_to_the_app_and_says_so()
    {
        var root = Hello();
        // This type is not registered, so pack can't know its fields. It must still succeed, but
        // name the type both beside its object and in the summary.
        root["components"]!.AsArray().Add(new JsonObject { ["type"] = "SomeAppComponent", ["fields"] = new JsonObject { ["anything"] = 1 } });
        WriteSource(root);

        var (code, output, _) = await Run("pack", Source, Path.Combine(_work, "app_v1"));

        Assert.Equal(0, code);
        Assert.Contains("  (root): SomeAppComponent  [app type: fields not checked here]", output, StringComparison.Ordinal);
        Assert.Contains("types left to the app's check: SomeAppComponent", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover an unknown command, a missing argument and an unknown option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "unpack" }, "Unrecognized command or argument 'unpack'.")]
    [InlineData(new[] { "pack", "only-a-folder" }, "Required argument 'out-file' missing for command: 'pack'.")]
    [InlineData(new[] { "pack", "a", "b", "--loud" }, "Unrecognized command or argument '--loud'.")]
    public async Task A_bad_command_line_exits_2_naming_what_is_wrong_and_does_nothing(string[] args, string message)
    {
        var (code, output, error) = await Run(args);

        // Exit code 2 marks a command line that could not be understood, as opposed to 1 for a
        // command that ran and failed.
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Contains("--help", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Help_lists_every_command()
    {
        var (code, output, _) = await Run("--help");

        Assert.Equal(0, code);
        // Checks the arguments along with the names, so changing a command's parameters means
        // updating this list too.
        foreach (var command in new[] { "pack <source-folder> <out-file>", "inspect <bundle>", "demo <out-folder>", "--version" })
        {
            Assert.Contains(command, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Packing_off_a_terminal_reports_progress_in_plain_lines_on_the_error_stream()
    {
        WriteSource(Hello());

        var (code, output, error) = await Run("pack", Source, Path.Combine(_work, "progress_v1"));

        Assert.Equal(0, code);
        // The streams are StringWriters, not a terminal, so progress arrives as whole lines that
        // can be split and checked.
        var lines = error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Only the form of the first count is fixed, not its numbers; the last line must be the
        // closing one.
        Assert.Matches(@"^pack: entries \d+/\d+$", lines[0]);
        Assert.Equal("pack: done", lines[^1]);
        // Progress must stay out of standard output, which carries the report.
        Assert.DoesNotContain("pack:", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Packing_a_missing_folder_fails_with_exit_1()
    {
        // The source folder is never created, so the failure has to come from pack's own check and
        // leave no output file.
        var (code, _, error) = await Run("pack", Path.Combine(_work, "absent"), Path.Combine(_work, "out.bundle"));

        Assert.Equal(1, code);
        Assert.Contains("no folder", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_work, "out.bundle")));
    }
}
