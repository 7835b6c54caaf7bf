/*
 * Renders each card twice through the window backend, once with its content hidden and once with
 * it shown, and compares the two frames pixel by pixel. The scene callback builds the camera, the
 * image target and the frame capture, so the test can use them only after the scene has loaded.
 * The text boxes come from CardPainter and are projected through the same camera into window
 * pixels. Any changed pixel inside a box fails the test, and a minimum change over the whole frame
 * proves that something was drawn.
 */
using Pivra.Testing.Rendering;
using Pivra.Engine.Native;
using System.Numerics;
using Pivra.App;
using Pivra.Content.Demo;
using Pivra.Engine;

namespace Pivra.Content.Tests;

/// <summary>
/// Each card drawn in the real window as the phone sees it from 1.5 card widths straight above: the card's picture as
/// the camera image, its content placed in register over it. Set PIVRA_CARD_RENDERS to a folder to keep the frames.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CardRenderingTests(DemoContentFixture demo) : IClassFixture<DemoContentFixture>
{
    /// <summary>
    /// Used both for the focal length and for the target's position; the content stays in register
    /// with the picture only while the two agree.
    /// </summary>
    private const float Distance = 1.5f;
    private const int WindowWidth = 600;

    public static TheoryData<string> CardNames() => [.. DemoCatalog.Cards.Select(c => c.Name)];

    [WindowTheory]
    [MemberData(nameof(CardNames))]
    public void The_placed_content_leaves_every_printed_line_as_printed(string name)
    {
        var card = DemoCatalog.Cards.Single(c => c.Name == name);
        var picture = Texture.FromEncoded(File.ReadAllBytes(demo.PathOf($"targets/{card.Id}.png")))!;
        // Gives the window the picture's proportions: a picture of 1800 by 1200 leads to a window
        // of 600 by 400.
        var height = (int)Math.Round(WindowWidth * (double)picture.Height / picture.Width);
        ContentComponents.Register();
        using var world = new World(new RaylibBackend(WindowWidth, height, "Pivra card"), new ManualClock());
        var log = new MemoryLogSink();
        world.Logger.AddSink(log);
        world.MapSettings(new AppSettings()).MapMedia().MapUi().MapTweens().MapAnimation();
        SceneObject target = null!;
        Camera camera = null!;
        FrameCapture capture = null!;
        world.Scenes.Register("Card", _ =>
        {
            // A camera image of exactly the card: focal length such that the card's width fills the image at the distance.
            camera = new SceneObject("ARCamera").AddComponent<Camera>();
            // For a picture 1800 pixels wide the focal length is 2700, and a card of width 1 at
            // distance 1.5 then spans 2700 / 1.5 = 1800 pixels.
            camera.Intrinsics = new CameraIntrinsicsProjection(picture.Width * Distance, picture.Width * Distance, picture.Width / 2.0, picture.Height / 2.0, picture.Width, picture.Height);
            camera.Background = picture;
            target = new SceneObject("ImageTarget");
            target.Transform.LocalPosition = new Vector3(0, 0, Distance);
            // The card lies in its own XZ plane, so a quarter turn about X stands it up to face
            // the camera.
            target.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            capture = new SceneObject("Capture").AddComponent<FrameCapture>();
        });
        world.Scenes.LoadScene("Card");
        world.Step();

        var open = ContentBundle.LoadFromMemoryAsync(File.ReadAllBytes(demo.PathOf($"www/content/bundles/{card.BundleName}")));
        Assert.True(world.StepUntil(() => open.IsDone, maxFrames: 3000), "the bundle did not open");
        var load = open.Bundle!.LoadAssetAsync(card.BundleName);
        Assert.True(world.StepUntil(() => load.IsDone, maxFrames: 3000), "the template did not load");
        // Must wait until the asset has loaded. The template is instantiated afterwards, so the
        // bundle is unloaded with false to keep what was loaded from it.
        open.Bundle.Unload(false);
        var placed = SceneObject.Instantiate(load.Asset!, target.Transform);
        // The canvas is switched off so that only the models are judged, not the menus and labels.
        placed.Transform.Find("Canvas")!.SceneObject.SetActive(false);

        Texture Frame()
        {
            var before = capture.Captures;
            // Waits for two further captures, not one, so the frame taken comes at least a full
            // capture after the content was switched on or off.
            Assert.True(world.StepUntil(() => capture.Captures > before + 1, maxFrames: 20), "no frame was captured");
            return capture.Take();
        }

        placed.SetActive(false);
        using var bare = Frame();
        placed.SetActive(true);
        using var shown = Frame();
        // Saved before the assertions, so the frames of a failing card are kept too.
        Keep(name, bare, shown);

        var changed = Differing(bare, shown, 0, 0, bare.Width, bare.Height);
        // Guards against an empty success: content that failed to draw would cover no text either.
        Assert.True(changed > 2000, $"{name}: the content changed only {changed} pixels: nothing was drawn over the card");
        using var fonts = FontSet.Load();
        var painted = new CardPainter(fonts).Paint(card);
        painted.Bitmap.Dispose();
        var covered = new List<string>();
        foreach (var box in painted.TextBoxes)
        {
            // The corner with the larger Z is the upper one in the window, so it supplies the
            // smaller pixel row. Floor and Ceiling widen the rectangle to whole pixels, so text at
            // its edge is included.
            var a = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(box.MinX, 0, box.MaxZ), target.Transform.WorldMatrix));
            var b = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(box.MaxX, 0, box.MinZ), target.Transform.WorldMatrix));
            var pixels = Differing(bare, shown, (int)Math.Floor(a.X), (int)Math.Floor(a.Y), (int)Math.Ceiling(b.X), (int)Math.Ceiling(b.Y));
            if (pixels > 0)
            {
                covered.Add($"{pixels} pixels of the text at {box}");
            }
        }

        Assert.True(covered.Count == 0, $"{name}: the content covers " + string.Join("; ", covered));
    }

    /// <summary>Pixels in the window rectangle [x0, x1) × [y0, y1) whose colour the content changed.</summary>
    private static int Differing(Texture a, Texture b, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        // The rectangle is clipped to the first texture, and both are read with its row width, so
        // the two frames must have the same size.
        for (var y = Math.Max(0, y0); y < Math.Min(a.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(a.Width, x1); x++)
            {
                var i = ((y * a.Width) + x) * 4;
                // Adds up the differences of the three colour channels and ignores alpha. A change
                // of 8 in each makes 24 and is tolerated; 25 counts.
                if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 24)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static void Keep(string name, Texture bare, Texture shown)
    {
        // An unset variable and an empty one both skip the saving.
        if (Environment.GetEnvironmentVariable("PIVRA_CARD_RENDERS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".bare.png"), ImageEncoding.EncodePng(bare, alpha: false));
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), ImageEncoding.EncodePng(shown, alpha: false));
        }
    }
}
