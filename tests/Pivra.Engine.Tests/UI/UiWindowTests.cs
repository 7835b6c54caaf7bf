/*
 * Draws UI scenes in a real window and checks the pixels of the frames that come back. WindowScene
 * takes a callback that builds the scene, and NextFrame returns the drawn frame as a texture.
 * UiLayout then gives the pixel rectangle of an element, in which Ink counts dark pixels and
 * InkAgreement compares two areas. Both rely on a light background, so the scenes start from a
 * white canvas or a white image.
 */
using System.Drawing;
using System.Numerics;
using Pivra.Engine.Tests.Rendering;

namespace Pivra.Engine.Tests.UI;

/// <summary>
/// Shares its collection with the other window tests, which keeps xUnit from running them at the
/// same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests
{
    private static readonly string[] Scripts =
    [
        "Invitation, Einladung",
        "Πρόσκληση γάμου",
        "Приглашение на свадьбу",
    ];

    /// <summary>
    /// Kept apart from Scripts because it is drawn only where the font library finds a file for its
    /// first character.
    /// </summary>
    private const string Chinese = "邀请函";

    /// <summary>
    /// Anchor and pivot are both at the top centre, so top is the distance in canvas units from the
    /// canvas's upper edge down to the element's, and y has to be negative.
    /// </summary>
    private static RectTransform Add(RectTransform parent, string name, float top, float height)
    {
        var r = UiWorld.Add(name, parent, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(1000, height), new Vector2(0.5f, 1));
        return r;
    }

    /// <summary>
    /// Each text takes 140 units, and the callers place the rows 200 apart, so the ink of one row
    /// stays out of the next.
    /// </summary>
    private static Text AddText(RectTransform parent, string name, float top, string value)
    {
        var text = Add(parent, name, top, 140).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 80;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>Pixels inside the rectangle that are much darker than the white background.</summary>
    private static int Ink(Texture frame, RectangleF r)
    {
        var ink = 0;
        for (var y = (int)r.Top; y < (int)r.Bottom; y++)
        {
            for (var x = (int)r.Left; x < (int)r.Right; x++)
            {
                var (red, green, blue) = WindowScene.Pixel(frame, new Vector2(x, y));
                // White adds up to 765 and white dimmed by half to about 381, so neither counts.
                // Pure red or blue adds up to 255 and does count.
                ink += red + green + blue < 300 ? 1 : 0;
            }
        }

        return ink;
    }

    /// <summary>Share of pixels whose ink state is the same in two equally sized areas.</summary>
    private static double InkAgreement(Texture frame, RectangleF a, RectangleF b)
    {
        int same = 0, inked = 0;
        // The size of the first area drives both loops, so the second must be at least as large
        // and lie within the frame.
        for (var y = 0; y < (int)a.Height; y++)
        {
            for (var x = 0; x < (int)a.Width; x++)
            {
                var pa = WindowScene.Pixel(frame, new Vector2(a.X + x, a.Y + y));
                var pb = WindowScene.Pixel(frame, new Vector2(b.X + x, b.Y + y));
                var inkA = pa.R + pa.G + pa.B < 300;
                var inkB = pb.R + pb.G + pb.B < 300;
                // Pixels that are blank in both areas are left out; they would push the share
                // towards 1 even for texts that look different.
                if (inkA || inkB)
                {
                    inked++;
                    same += inkA == inkB ? 1 : 0;
                }
            }
        }

        // Two blank areas give 0 and not a match, so missing text cannot pass the comparison.
        return inked == 0 ? 0 : (double)same / inked;
    }

    [WindowFact]
    public void Texts_in_latin_greek_and_cyrillic_and_a_filled_image_are_drawn()
    {
        // The scene callback fills both lists in the same order, Scripts first and Chinese last,
        // because copies[i] is later compared with all[i].
        var texts = new List<Text>();
        var copies = new List<Text>();
        Image? bar = null;
        RectTransform? blank = null;
        Text? chinese = null;
        var coversChinese = FontLibrary.Shared.FileFor(Chinese[0], bold: false) is not null;
        using var window = new WindowScene(_ =>
        {
            var canvas = UiWorld.WhiteCanvas().SceneObject;
            for (var i = 0; i < Scripts.Length; i++)
            {
                texts.Add(AddText(canvas.RectTransform!, "Text" + i, 100 + (i * 200), Scripts[i]));
            }

            if (coversChinese)
            {
                chinese = AddText(canvas.RectTransform!, "Chinese", 700, Chinese);
            }

            // An empty row as a control: it must hold no ink at all, which shows that Ink counts
            // nothing on the bare canvas.
            blank = Add(canvas.RectTransform!, "Blank", 900, 140);
            bar = Add(canvas.RectTransform!, "Bar", 1100, 100).SceneObject.AddComponent<Image>();
            // The same texts again, drawn after every glyph of the frame is in the atlases.
            for (var i = 0; i < Scripts.Length; i++)
            {
                copies.Add(AddText(canvas.RectTransform!, "Copy" + i, 1300 + (i * 200), Scripts[i]));
            }

            if (coversChinese)
            {
                copies.Add(AddText(canvas.RectTransform!, "ChineseCopy", 1900, Chinese));
            }
            bar.Color = new Color(1, 0, 0);
            bar.Type = ImageType.Filled;
            bar.FillAmount = 0.5f;
        });

        var frame = window.NextFrame();

        List<Text> all = chinese is null ? texts : [.. texts, chinese];
        for (var i = 0; i < all.Count; i++)
        {
            var text = all[i];
            var area = UiLayout.GetScreenRect(text.RectTransform!);
            // Without this minimum, a few stray dark pixels would pass for text.
            Assert.True(Ink(frame, area) > 300, $"no ink where \"{text.Value}\" should be");
            // The first frame builds the atlases while drawing: the early copy must look like the late one.
            var agreement = InkAgreement(frame, area, UiLayout.GetScreenRect(copies[i].RectTransform!));
            Assert.True(agreement > 0.97, $"\"{text.Value}\" drawn first and last differ ({agreement:P1} alike)");
            // Goes by runes and not chars, so that a character made of a surrogate pair is looked
            // up as one code point.
            foreach (var rune in text.Value.EnumerateRunes())
            {
                var file = FontLibrary.Shared.FileFor(rune.Value, bold: false);
                Assert.True(file is not null && FontLibrary.Shared.Covers(file, rune.Value), $"no font drew U+{rune.Value:X4}");
            }
        }

        Assert.Equal(0, Ink(frame, UiLayout.GetScreenRect(blank!)));
        var barRect = UiLayout.GetScreenRect(bar!.RectTransform!);
        var y = barRect.Y + (barRect.Height / 2);
        // The bar is half filled, so a quarter of the way along is red and three quarters along
        // shows the white canvas.
        WindowScene.AssertPixel((255, 0, 0), frame, new Vector2(barRect.X + (barRect.Width * 0.25f), y));
        WindowScene.AssertPixel((255, 255, 255), frame, new Vector2(barRect.X + (barRect.Width * 0.75f), y));
        // A warning logged while the window was set up or drawn fails the test even if the pixels
        // are right.
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [WindowFact]
    public void A_scroll_list_clips_its_items_and_an_alert_dims_what_lies_below()
    {
        RectTransform? viewport = null;
        RectTransform? content = null;
        InputField? field = null;
        using var window = new WindowScene(_ =>
        {
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            var background = UiWorld.Add("Background", canvas.RectTransform!, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // Anchors from zero to one with no size of its own stretch the image over the whole
            // canvas.
            background.AnchorMax = Vector2.One;
            background.SceneObject.AddComponent<Image>().Color = Color.White;
            viewport = UiWorld.Add("Viewport", canvas.RectTransform!, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 600), new Vector2(0.5f, 1));
            content = UiWorld.Add("Content", viewport, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            var list = viewport.SceneObject.AddComponent<ScrollList>();
            list.Content = content;
            list.Spacing = 20;
            // Six items with gaps need 6 * 200 + 5 * 20 = 1300 units in a viewport of 600. The
            // third spans 440 to 640 and so crosses the lower edge, where clipping shows.
            for (var i = 0; i < 6; i++)
            {
                var item = UiWorld.Add("Item" + i, content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 200));
                item.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 1);
                var label = UiWorld.Add("Label", item, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                label.AnchorMax = Vector2.One;
                var text = label.SceneObject.AddComponent<Text>();
                text.Value = "Item " + i;
                text.Color = Color.White;
                text.Alignment = TextAnchor.MiddleCenter;
            }

            var fieldRect = UiWorld.Add("Field", canvas.RectTransform!, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(800, 120));
            fieldRect.SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.9f);
            // With stretched anchors the size is added to the parent's, so -40 makes the text 40
            // units narrower than the field.
            var fieldText = UiWorld.Add("Text", fieldRect, Vector2.Zero, Vector2.Zero, new Vector2(-40, 0));
            fieldText.AnchorMax = Vector2.One;
            field = fieldRect.SceneObject.AddComponent<InputField>();
            // Has to be set before the next line, which reaches the text through the field.
            field.TextComponent = fieldText.SceneObject.AddComponent<Text>();
            field.TextComponent.Alignment = TextAnchor.MiddleLeft;
            field.Text = "Ωραία!";
        });

        var frame = window.NextFrame();
        var view = UiLayout.GetScreenRect(viewport!);
        // Inside the viewport the first item is blue; just below it the list's later items are clipped away.
        WindowScene.AssertPixel((0, 0, 255), frame, new Vector2(view.X + 5, view.Y + 5));
        WindowScene.AssertPixel((255, 255, 255), frame, new Vector2(view.X + 5, view.Bottom + 20));
        // The sixth item starts 1100 units down. Its rectangle is reported in full although
        // nothing of it is drawn, so the white pixel above comes from clipping and not from
        // missing items.
        Assert.True(UiLayout.GetScreenRect((RectTransform)content!.GetChild(5)).Top > view.Bottom);

        var dialog = Dialogs.Alert("Clear data", "Do you want to delete all recents? This cannot be undone.",
            new DialogButton("Yes"), new DialogButton("No"));
        var dimmed = window.NextFrame();
        // Read after the frame that drew the alert, so that the box matches the pixels in dimmed.
        var box = window.World.Services.Get<UiSystem>().TopDialogGeometry()!.Box;

        // The lower left corner lies outside the box, where white under the dimming comes out at
        // about half of 255.
        WindowScene.AssertPixel((127, 127, 127), dimmed, new Vector2(5, frame.Height - 5), tolerance: 4);
        WindowScene.AssertPixel((250, 250, 250), dimmed, new Vector2(box.X + 10, box.Y + (box.Height / 2)), tolerance: 2);
        Assert.True(Ink(dimmed, box) > 300, "the alert's texts are not drawn");
        dialog.Dismiss();
        Dialogs.Toast("Saved to gallery");
        // Draws the toast after the alert is dismissed. Nothing is asserted on this frame, so it
        // fails only if something throws.
        window.NextFrame();
    }
}
