/*
 * Opens the app in real windows through ScreenRig, places the wedding-card content, and checks
 * layering by layout rectangles, by captured pixels and by a pointer raycast followed by a click.
 * Each test first asserts that the two interfaces overlap, because pixels and raycasts tell
 * nothing about order where they do not. Frames advance inside the rig's calls, so a state is
 * awaited with Until before its rectangles are measured. The rectangles are in window pixels, and
 * the same coordinates go to Pixel, Raycast and Click.
 */
using System.Drawing;
using System.Numerics;
using Pivra.App.Tests.EndToEnd;
using Pivra.Engine;

namespace Pivra.App.Tests.Screen;

/// <summary>
/// In the real window, the main screen's controls and its popup lie above the interface of placed content,
/// for drawing and for the pointer, and the interface keeps a phone's proportions in any window shape.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScreenLayeringTests
{
    /// <summary>
    /// Sums the channels, so the margin of 150 used by the tests is an average difference of 50 per
    /// channel.
    /// </summary>
    private static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;

    private static Vector2 Centre(RectangleF r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    [WindowFact]
    public void Close_lies_above_the_vendor_panel_and_answers_a_click_in_every_window_shape()
    {
        foreach (var (width, height) in new[] { (540, 1170), (1280, 720), (900, 960) })
        {
            var shape = $"{width}x{height}";
            // Disposed at the end of each pass, so one window and one set of servers is gone
            // before the next shape opens.
            using var rig = new ScreenRig(width, height);
            var (root, controller) = rig.Place("wedding-card");
            // Place returns once the content has its metadata, which does not yet mean that its
            // panels are active; both are measured below.
            rig.Until("the vendor panel", () => controller.Vendor!.ActiveInHierarchy && controller.Social!.ActiveInHierarchy);
            var close = rig.Handler.CloseButton!;
            var logo = SceneObject.Find("UI")!.Transform.Find("ScanMode/Logo")!.SceneObject;
            Assert.False(logo.ActiveInHierarchy, $"{shape}: the screen's logo stays under the content in content mode");
            var closeRect = ScreenRig.RectOf(close);
            var vendor = ScreenRig.RectOf(controller.Vendor!);

            // The case itself: the content's vendor panel spreads over the Close button.
            Assert.True(closeRect.IntersectsWith(vendor), $"{shape}: the vendor panel no longer lies over Close: {closeRect} {vendor}");
            // The overlap alone would also hold for a button partly outside the window, where a
            // click could miss it.
            Assert.True(new RectangleF(0, 0, width, height).Contains(closeRect), $"{shape}: Close {closeRect} leaves the window");
            Assert.False(closeRect.IntersectsWith(ScreenRig.RectOf(controller.Social!)), $"{shape}: the social bar covers Close");
            // The limit follows the window's height: 93.6 px at 1170, 57.6 px at 720 and 76.8 px
            // at 960. A layout scaled by width alone would exceed it in the wide window.
            Assert.True(closeRect.Height <= height * 0.08f, $"{shape}: Close is {closeRect.Height} px tall, out of a phone's proportions");

            // Drawn above: a point of the button off its glyph is the dark button, the panel beside it light.
            rig.Capture();
            // Both samples share the button's middle row. For a button at X 400 and 100 wide they
            // fall at X 415, inside its left edge, and at X 370, outside it on the panel.
            var onButton = rig.Grab.Pixel(closeRect.X + (closeRect.Width * 0.15f), closeRect.Y + (closeRect.Height * 0.5f));
            var onPanel = rig.Grab.Pixel(closeRect.X - (closeRect.Width * 0.3f), closeRect.Y + (closeRect.Height * 0.5f));
            Assert.True(Brightness(onButton) < Brightness(onPanel) - 150, $"{shape}: Close is drawn under the vendor panel (button {onButton}, panel {onPanel})");

            // Hit-tested above, and a real click anywhere on it closes the content.
            var centre = Centre(closeRect);
            // Same demands the button's own Image as the topmost hit; a hit on the vendor panel at
            // that point would be a different component.
            Assert.Same(close.GetComponent<Image>(), rig.World.Services.Get<UiSystem>().Raycast(centre));
            rig.Click(centre);
            // Destruction is awaited over frames, and the checks after it depend on the content
            // being gone.
            rig.Until("Close to close the content", () => root.IsDestroyed);
            Assert.Contains("Tracking lost", rig.Log.Messages);
            Assert.False(close.ActiveSelf);
            Assert.True(logo.ActiveInHierarchy, $"{shape}: the logo did not come back with scanning");
        }
    }

    [WindowFact]
    public void A_popup_is_drawn_above_the_comment_sheet_and_a_tap_dismisses_it()
    {
        using var rig = new ScreenRig(540, 1170);
        var (root, controller) = rig.Place("wedding-card");
        var sheet = root.Transform.Find("Canvas/Social/Sheet")!.SceneObject;
        // The sheet is opened through the content's animator, so it becomes active in some later
        // frame and has to be awaited.
        root.Transform.Find("Canvas")!.SceneObject.GetComponent<Animator>()!.Play("ShowComments");
        rig.Until("the comment sheet", () => sheet.ActiveInHierarchy);

        // No comment has been entered, so posting leads to the popup and its log message instead
        // of a post.
        controller.PostComments();
        var popup = SceneObject.Find("Popup")!.GetComponent<Popup>()!;
        var body = popup.Transform.GetChild(0).SceneObject;
        rig.Until("the popup", () => body.ActiveInHierarchy);
        Assert.Contains("Please Enter your comment", rig.Log.Messages);
        var popupRect = ScreenRig.RectOf(body);
        var sheetRect = ScreenRig.RectOf(sheet);
        // Full containment, not mere overlap, is needed: the sheet then surrounds the popup, and
        // the popup's centre is a point that both could claim.
        Assert.True(sheetRect.Contains(popupRect), $"the popup {popupRect} no longer lies inside the sheet {sheetRect}");

        rig.Capture();
        var onPopup = rig.Grab.Pixel(popupRect.X + (popupRect.Width * 0.04f), popupRect.Y + (popupRect.Height * 0.5f));
        // Y grows downwards, so this is 12 px above the popup's top edge, in the same column as
        // the first sample.
        var onSheet = rig.Grab.Pixel(popupRect.X + (popupRect.Width * 0.04f), popupRect.Y - 12);
        Assert.True(Brightness(onPopup) < Brightness(onSheet) - 150, $"the popup is drawn under the sheet (popup {onPopup}, sheet {onSheet})");

        var centre = Centre(popupRect);
        Assert.Same(body.GetComponent<Image>(), rig.World.Services.Get<UiSystem>().Raycast(centre));
        rig.Click(centre);
        rig.Until("the popup to close", () => !body.ActiveInHierarchy);
        Assert.False(popup.IsShown);
        // The popup closing is not enough: a click that also reached the sheet could have changed
        // what lies beneath.
        Assert.True(sheet.ActiveInHierarchy, "the tap went through the popup to the sheet");
    }
}
