using System.Numerics;
using Pivra.Engine.Tests.Rendering;

namespace Pivra.Engine.Tests.UI;

/// <summary>
/// A canvas that does not change is shown from a cached picture; the window must look exactly as when every
/// graphic is drawn again, before and after each kind of change (a stale picture would show the old state).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasCacheWindowTests
{
    // The screen rounds after every blended layer, the cached picture after its own layers and once more when
    // copied: channels agree within one unit, except a few where many translucent layers overlap.
    private const int Tolerance = 1;
    private const int MostApart = 2;
    private const double ApartShare = 1e-4;

    private sealed class Busy
    {
        public Text Title = null!;
        public RectTransform Panel = null!;
        public Image Veil = null!;
        public Image Bar = null!;
        public Texture Picture = null!;
        public CanvasGroup Group = null!;
        public ScrollList List = null!;
        public InputField Field = null!;
    }

    public static TheoryData<string> Changes => ["text edited", "panel toggled", "colour changed", "picture's pixels changed", "fill changed", "group faded", "list scrolled", "field typed"];

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void The_cached_interface_draws_what_drawing_every_graphic_draws(string change)
    {
        var busy = new Busy();
        using var window = new WindowScene(_ => Build(busy));
        var ui = window.World.Services.Get<UiSystem>();
        window.NextFrame();
        window.NextFrame();

        var before = AssertCachedMatchesDrawn(window, ui);

        Apply(change, busy);
        window.NextFrame();
        window.NextFrame();
        var after = AssertCachedMatchesDrawn(window, ui);

        // The change shows, so a cache that missed it would have been caught above.
        Assert.True(MaxDifference(before, after) > 20, $"\"{change}\" changed nothing visible");
    }

    [WindowFact]
    public void A_canvas_that_changes_every_other_frame_stops_being_cached()
    {
        var busy = new Busy();
        using var window = new WindowScene(_ => Build(busy));
        var caches = window.Backend.UiCaches;
        window.NextFrame();
        for (var i = 0; i < 60; i++)
        {
            // A new video frame every other window frame, as a 30 fps clip in a 60 fps loop.
            if (i % 2 == 0)
            {
                busy.Title.Value = "Frame " + i;
            }

            window.World.Step(1f / 60f);
        }

        // Each picture would be used once before the next change: after a few such, none is drawn.
        var renders = caches.Renders;
        Assert.InRange(renders, 1, 8);
        for (var i = 0; i < 30; i++)
        {
            busy.Title.Value = "Frame " + (i % 2);
            window.World.Step(1f / 60f);
        }

        Assert.Equal(renders, caches.Renders);

        // Standing still again, the canvas is cached once more after its quiet spell.
        for (var i = 0; i < 40; i++)
        {
            window.World.Step(1f / 60f);
        }

        Assert.True(caches.Renders > renders, "the canvas was not cached again once it stood still");
        AssertCachedMatchesDrawn(window, window.World.Services.Get<UiSystem>());
    }

    /// <summary>Captures a frame drawn from the cache and one with every graphic drawn; returns the latter.</summary>
    private static byte[] AssertCachedMatchesDrawn(WindowScene window, UiSystem ui)
    {
        var blits = window.Backend.UiCaches.Blits;
        var cached = (byte[])window.NextFrame().Pixels.Clone();
        Assert.True(window.Backend.UiCaches.Blits > blits, "the frame was not drawn from the cache");

        ui.CacheCanvases = false;
        var drawn = (byte[])window.NextFrame().Pixels.Clone();
        ui.CacheCanvases = true;

        var worst = MaxDifference(cached, drawn);
        var channels = cached.Length / 4 * 3;
        var over = Enumerable.Range(0, cached.Length).Count(i => i % 4 != 3 && Math.Abs(cached[i] - drawn[i]) > Tolerance);
        Assert.True(worst <= MostApart && over <= channels * ApartShare,
            $"the cached interface differs by up to {worst} from drawing every graphic, by more than {Tolerance} in {over} of {channels} channels");
        return drawn;
    }

    private static int MaxDifference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        var worst = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (i % 4 != 3)
            {
                worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
            }
        }

        return worst;
    }

    private static void Apply(string change, Busy busy)
    {
        switch (change)
        {
            case "text edited":
                busy.Title.Value = "Changed title";
                break;
            case "panel toggled":
                busy.Panel.SceneObject.SetActive(!busy.Panel.SceneObject.ActiveSelf);
                break;
            case "colour changed":
                busy.Veil.Color = new Color(0.9f, 0.2f, 0.1f, 0.6f);
                break;
            case "picture's pixels changed":
                busy.Picture.Pixels.AsSpan().Fill(200);
                busy.Picture.Apply();
                break;
            case "fill changed":
                busy.Bar.FillAmount = 0.9f;
                break;
            case "group faded":
                busy.Group.Alpha = 0.3f;
                break;
            case "list scrolled":
                busy.List.ScrollPosition += 150;
                break;
            case "field typed":
                busy.Field.Text = "Another guest";
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    /// <summary>A camera image under two canvases of translucent overlapping panels, texts, a picture, a bar and a clipped list.</summary>
    private static void Build(Busy busy)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Background = WindowScene.Solid(64, 48, (x, y) => ((byte)(x * 4), (byte)(y * 5), (byte)(255 - (x * 2))));

        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var root = canvas.RectTransform!;
        var veil = Stretch("Veil", root);
        busy.Veil = veil.SceneObject.AddComponent<Image>();
        busy.Veil.Color = new Color(0, 0, 0, 0.35f);
        for (var i = 0; i < 6; i++)
        {
            var panel = UiWorld.Add("Panel" + i, root, new Vector2(0.5f, 0.5f), new Vector2((i - 2.5f) * 90, (i - 2.5f) * 140), new Vector2(700, 500));
            panel.SceneObject.AddComponent<Image>().Color = new Color(i / 6f, 0.5f, 1 - (i / 6f), 0.25f + (i * 0.1f));
        }

        busy.Title = Label(root, "Title", new Vector2(0, 800), "Wedding invitation · Einladung");
        busy.Picture = WindowScene.Solid(32, 32, (x, y) => ((byte)(x * 8), 80, (byte)(y * 8)));
        var picture = UiWorld.Add("Picture", root, new Vector2(0.5f, 0.5f), new Vector2(-250, 450), new Vector2(300, 300));
        var image = picture.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite.Create(busy.Picture);
        image.Color = new Color(1, 1, 1, 0.8f);

        busy.Bar = UiWorld.Add("Bar", root, new Vector2(0.5f, 0.5f), new Vector2(250, 450), new Vector2(400, 60)).SceneObject.AddComponent<Image>();
        busy.Bar.Color = new Color(0.1f, 0.8f, 0.3f, 0.9f);
        busy.Bar.Type = ImageType.Filled;
        busy.Bar.FillAmount = 0.4f;

        var viewport = UiWorld.Add("Viewport", root, new Vector2(0.5f, 0.5f), new Vector2(0, -500), new Vector2(900, 500));
        viewport.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.5f);
        var content = UiWorld.Add("Content", viewport, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(900, 0), new Vector2(0.5f, 1));
        busy.List = viewport.SceneObject.AddComponent<ScrollList>();
        busy.List.Content = content;
        busy.List.Spacing = 10;
        for (var i = 0; i < 8; i++)
        {
            var item = UiWorld.Add("Item" + i, content, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(900, 110));
            item.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f + (i * 0.08f), 0.6f, 0.7f);
            Label(item, "Label", Vector2.Zero, "Recent invitation " + i);
        }

        var field = UiWorld.Add("Field", root, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(800, 120));
        field.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.9f);
        var fieldText = Label(field, "Text", Vector2.Zero, "");
        fieldText.Color = Color.Black;
        busy.Field = field.SceneObject.AddComponent<InputField>();
        busy.Field.TextComponent = fieldText;
        busy.Field.Text = "Guest name";

        // A second root canvas above the first: a translucent group with a panel that can be toggled.
        var top = new SceneObject("Top", rect: true);
        top.AddComponent<Canvas>().SortOrder = 1;
        busy.Group = top.AddComponent<CanvasGroup>();
        busy.Panel = UiWorld.Add("Drawer", top.RectTransform!, new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(600, 1400));
        busy.Panel.SceneObject.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.9f, 0.85f);
        Label(busy.Panel, "Menu", new Vector2(0, 500), "Settings");
    }

    private static RectTransform Stretch(string name, RectTransform parent)
    {
        var r = UiWorld.Add(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        r.AnchorMax = Vector2.One;
        return r;
    }

    private static Text Label(RectTransform parent, string name, Vector2 position, string value)
    {
        var text = UiWorld.Add(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(850, 100)).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 60;
        text.Color = new Color(1, 1, 0.9f, 0.95f);
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }
}
