/*
 * Drives the screenshot flow in a real window: take a picture, preview it, dismiss or save it,
 * then share it. Both tests start with Prepare, which points the gallery at a folder in the test's
 * cache and lets the camera run for some frames. Results arrive on later frames, so the tests wait
 * for them with rig.Until. The first test compares captured window frames with the picture pixel
 * by pixel; the second follows the files, the disposal of textures and the share chooser through
 * success and failure.
 */
using System.Drawing;
using System.Numerics;
using Pivra.App.Tests.EndToEnd;
using Pivra.App.Tests.Screen;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.App.Tests.Shell;

/// <summary>
/// The screenshot in the real window: the picture has the camera view without the controls and with the
/// watermark, the window never shows the watermark, Save keeps one file in the gallery and opens the
/// share chooser, and a dismissed preview leaves nothing behind.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScreenshotWindowTests
{
    [WindowFact]
    public void The_picture_lacks_the_controls_and_has_the_watermark_that_the_window_never_shows()
    {
        using var rig = new ScreenRig(540, 1170);
        var (ui, album) = Prepare(rig);
        var shown = new List<Texture>();
        // Cleared once the preview is up, so that the frames compared below end there. The hook
        // itself stays in place and merely stops capturing.
        var recording = true;
        rig.World.Hook(FramePhase.EndOfFrame, () =>
        {
            if (recording)
            {
                shown.Add(ScreenCapture.CaptureToTexture()!);
            }
        });

        // Inside the white key, clear of its shutter mark.
        var shutter = MainScreenPoints.Center("UI/BottomBar/Ring/Screenshot") + new Vector2(0, 30);
        var menu = MainScreenPoints.Center("UI/TopBar/Hamburger");
        rig.Click(shutter);
        rig.Until("the preview", () => ui.ScreenshotFrame!.ActiveSelf);
        recording = false;
        var picture = ui.Screenshot!;

        // The frame drawn without the controls is the picture's frame: they differ only where the watermark lies.
        var before = shown[0];
        // Gives the next check its meaning: a dark spot in the picture shows that the button is
        // gone only if the same spot was bright before.
        Assert.True(IsBright(before, shutter), "the screenshot button was not drawn before");
        Assert.False(IsBright(picture, shutter));
        Assert.NotEqual(Pixel(before, menu), Pixel(picture, menu));
        var mark = Rectangle.Round(ScreenRig.RectOf(ui.Watermark!));
        // The picture is compared with every recorded frame and the closest one is kept. Frames
        // with the controls differ in more places, so the smallest count picks the frame drawn
        // without them.
        var differing = shown.Select(f => Differing(f, picture)).MinBy(d => d.Count)!;
        // No difference at all would mean that the picture lacks the watermark or that the window
        // showed it.
        Assert.NotEmpty(differing);
        Assert.All(differing, p => Assert.True(mark.Contains(p), p + " differs outside the watermark " + mark));
        foreach (var frame in shown)
        {
            // On the watermark's pixels a window frame may match the picture in fewer than a
            // quarter of the places, by chance. With 1000 such pixels, 249 matches pass and 250
            // fail.
            Assert.True(differing.Count(p => Pixel(frame, p) == Pixel(picture, p)) < differing.Count / 4, "a shown frame carries the watermark");
        }

        Assert.False(ui.Watermark!.ActiveSelf);
        Assert.True(rig.World.Backend is RaylibBackend);
        var file = Path.Combine(rig.World.Platform.TemporaryCachePath, StorePaths.ScreenshotFileName);
        var png = Texture.FromEncoded(File.ReadAllBytes(file))!;
        Assert.Equal((picture.Width, picture.Height), (png.Width, png.Height));

        // The controls come back once the picture is taken; the preview is over them.
        rig.Capture();
        Assert.True(rig.Handler.MenuButton!.ActiveSelf);
        foreach (var frame in shown)
        {
            frame.Dispose();
        }

        // A preview alone puts nothing in the gallery. The album folder may not exist yet, and
        // GetFiles would throw on it.
        Assert.Empty(Directory.Exists(album) ? Directory.GetFiles(album) : []);
    }

    [WindowFact]
    public void Save_keeps_one_picture_and_opens_the_share_chooser_and_a_dismissed_one_leaves_nothing()
    {
        using var rig = new ScreenRig(540, 1170);
        var (ui, album) = Prepare(rig);

        ui.StartShare();
        rig.Until("the first preview", () => ui.ScreenshotFrame!.ActiveSelf);
        // Held here because ui.Screenshot is null after the dismissal, and the texture's disposal
        // could not be checked through it.
        var dismissed = ui.Screenshot!;
        rig.Click(MainScreenPoints.Center("UI/ScreenshotFrame/Body/Dismiss"));
        Assert.True(dismissed.IsDisposed);
        Assert.False(ui.ScreenshotFrame!.ActiveSelf);
        Assert.Null(ui.Screenshot);

        ui.StartShare();
        // A second request straight after the first, like the second save below, must not lead to
        // another picture; the single file in the album confirms it.
        ui.StartShare();
        rig.Until("the second preview", () => ui.ScreenshotFrame!.ActiveSelf);
        var kept = ui.Screenshot!;
        rig.Click(MainScreenPoints.Center("UI/ScreenshotFrame/Body/Save"));
        ui.SaveScreenshot();
        rig.Until("the saved picture", () => ui.LastSaved is not null);
        rig.World.Step(1f / 60f);

        var saved = Assert.Single(Directory.GetFiles(album));
        Assert.Equal(saved, ui.LastSaved);
        Assert.StartsWith("Screenshot-", Path.GetFileName(saved));
        Assert.EndsWith(".jpg", saved);
        var jpeg = Texture.FromEncoded(File.ReadAllBytes(saved))!;
        Assert.Equal((540, 1170), (jpeg.Width, jpeg.Height));
        Assert.True(kept.IsDisposed);
        Assert.False(ui.ScreenshotFrame.ActiveSelf);
        Assert.True(ui.ShareChooser!.IsShown);
        Assert.Equal((saved, UIManager.ShareSubject), (ui.ShareChooser.File, ui.ShareChooser.Subject));
        Assert.Contains("Screenshot saved to " + saved, rig.Log.Messages);

        // With no clipboard tool for pictures, the picture's address goes on the clipboard.
        ui.ShareChooser.ClipboardProgram = Path.Combine(Path.GetTempPath(), "no-such-clipboard-tool");
        rig.Click(MainScreenPoints.Center("UI/ShareSheet/ShareCopy"));
        Assert.False(ui.ShareChooser.IsShown);
        // The expected text is the file address with special characters escaped, not the plain
        // path.
        Assert.Equal(new Uri(saved).AbsoluteUri, Clipboard.GetText());
        ui.ShareChooser.Show(saved, UIManager.ShareSubject);
        rig.Click(MainScreenPoints.Center("UI/ShareSheet/ShareCancel"));
        Assert.False(ui.ShareChooser.IsShown);
        Assert.Single(Directory.GetFiles(album));

        // A gallery that cannot be written: the user is told, and the picture goes with the preview.
        ui.Gallery.Folder = saved;
        ui.StartShare();
        rig.Until("the third preview", () => ui.ScreenshotFrame!.ActiveSelf);
        var failed = ui.Screenshot!;
        ui.SaveScreenshot();
        rig.Until("the failure", () => !ui.ScreenshotFrame.ActiveSelf);

        // After the copy's toast.
        rig.Until("the failure's toast", () => Dialogs.CurrentToast == UIManager.SaveFailedToast);
        Assert.True(failed.IsDisposed);
        Assert.False(ui.ShareChooser.IsShown);
        // The one file left is from the earlier successful save.
        Assert.Single(Directory.GetFiles(album));
    }

    private static (UIManager Ui, string Album) Prepare(ScreenRig rig)
    {
        var ui = SceneObject.Find("UI")!.GetComponent<UIManager>()!;
        // Has to come before any save, so that the pictures land in the test's cache and the album
        // path returned below matches.
        ui.Gallery.Folder = Path.Combine(rig.World.Platform.TemporaryCachePath, "Pictures");
        // Goes by the frame count alone: the wait ends once it passes 30.
        rig.Until("the camera picture", () => rig.World.Time.FrameCount > 30);
        return (ui, Path.Combine(ui.Gallery.Folder, UIManager.GalleryAlbum));
    }

    private static (int, int, int) Pixel(Texture t, Point p)
    {
        // Four bytes per pixel, row after row. In a texture 540 wide, the point (2, 1) starts at
        // (540 + 2) * 4 = 2168. The fourth byte is left out, so alpha never counts as a
        // difference.
        var i = ((p.Y * t.Width) + p.X) * 4;
        var px = t.PixelData;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static (int, int, int) Pixel(Texture t, Vector2 p) => Pixel(t, new Point((int)p.X, (int)p.Y));

    /// <summary>
    /// All three channels must exceed 200, so a strong single colour does not count as bright.
    /// </summary>
    private static bool IsBright(Texture t, Vector2 p) => Pixel(t, p) is ( > 200, > 200, > 200);

    private static List<Point> Differing(Texture a, Texture b)
    {
        // One coordinate indexes both textures, so unequal sizes would compare the wrong pixels or
        // run past the end.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var points = new List<Point>();
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (Pixel(a, new Point(x, y)) != Pixel(b, new Point(x, y)))
                {
                    points.Add(new Point(x, y));
                }
            }
        }

        return points;
    }
}
