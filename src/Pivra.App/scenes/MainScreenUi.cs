using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The main screen's own objects on the "UI" canvas: the button bars at the top and bottom edges (the
/// buttons keep their names after the <see cref="UIManager"/> fields that hold them), the screenshot
/// button in its ring, the drawer, the settings panel, the watermark, the screenshot preview and the
/// share chooser, and the <see cref="UIManager"/> that drives them.
/// </summary>
internal static class MainScreenUi
{
    public const float DrawerWidth = 720;

    public static UIManager Build(SceneObject ui, CloudTrackbleEventHandler handler, AppSettings settings)
    {
        var manager = ui.GetComponent<UIManager>() ?? ui.AddComponent<UIManager>();
        manager.CloudManager ??= handler.CloudManager;
        manager.Recents ??= ui.Transform.Find("Recents")?.SceneObject.RectTransform;
        // The scanning animator shows and hides the logo's object by mode, so the layout hides what it holds.
        manager.Logo = ui.Transform.Find("ScanMode/Logo/Text")?.SceneObject;

        // Buttons sit in two bars, so the layout positions are offsets from a bar's edge or middle.
        var top = UiKit.Element(ui, "TopBar", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(0, 260));
        Bar(top.RectTransform!, top: true);
        var bottom = UiKit.Element(ui, "BottomBar", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(0, 260));
        Bar(bottom.RectTransform!, top: false);

        manager.Hamburger = Dock(handler.MenuButton, top, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 10));
        manager.Setting = Dock(handler.SettingsButton, top, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 10));
        manager.Close = Dock(handler.CloseButton, top, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 10));
        manager.Torch = Dock(handler.TorchButton, bottom, new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-244, 0));
        manager.Recent = Dock(handler.RecentButton, bottom, new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, -10));
        var ring = UiKit.Element(bottom, "Ring", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(210, 210));
        UiKit.Fill(ring, new Color(1, 1, 1, 0.35f)).RaycastTarget = false;
        manager.Ring = ring.RectTransform;
        var shutter = UiKit.Button(ring, "Screenshot", "◉", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170), Color.White,
            manager, nameof(UIManager.StartShare));
        // A shutter mark on the white key, so it reads as the camera's button and not an empty box.
        shutter.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Color = new Color(0.12f, 0.1f, 0.18f, 1f);
        Bind(handler.MenuButton, manager, nameof(UIManager.DrawerOpen));
        Bind(handler.SettingsButton, manager, nameof(UIManager.SettingsOpen));
        Bind(handler.RecentButton, manager, nameof(UIManager.RecentsOpen));

        var watermark = UiKit.Element(ui, "Watermark", new Vector2(1f, 0f), new Vector2(-150, 330), new Vector2(260, 80));
        UiKit.Label(watermark, "Text", "Pivra", 60, new Color(1, 1, 1, 0.85f)).Bold = true;
        watermark.SetActive(false);
        manager.Watermark = watermark;

        manager.ScreeshotComponents =
        [
            .. new[] { handler.MenuButton, handler.SettingsButton, handler.CloseButton, handler.TorchButton, handler.RecentButton }.OfType<SceneObject>(),
            ring,
            .. ui.Transform.Find("ScanMode/ScanIndicator") is { } indicator ? new[] { indicator.SceneObject } : [],
        ];

        // The panels lie over the button bars: the recents panel (when the scene has one), then the drawer
        // and settings, then the preview and the share chooser over everything.
        if (manager.Recents is { } recents)
        {
            recents.SetAsLastSibling();
            UiKit.Button(recents.SceneObject, "RecentsClose", "←", new Vector2(0f, 1f), new Vector2(110, -120), new Vector2(150, 150), Palette.Glass,
                manager, nameof(UIManager.RecentsClose));
        }

        manager.Drawer = BuildDrawer(ui, manager, settings);
        manager.Settings = BuildSettings(ui, manager);
        manager.ScreenshotFrame = BuildPreview(ui, manager);
        manager.ShareChooser = BuildShareSheet(ui);
        return manager;
    }

    private static void Bar(RectTransform bar, bool top)
    {
        bar.AnchorMin = new Vector2(0, top ? 1 : 0);
        bar.AnchorMax = new Vector2(1, top ? 1 : 0);
        bar.Pivot = new Vector2(0.5f, top ? 1 : 0);
    }

    private static RectTransform? Dock(SceneObject? button, SceneObject bar, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        if (button?.RectTransform is not { } rect)
        {
            return null;
        }

        rect.SetParent(bar.Transform);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static void Bind(SceneObject? button, Component target, string method) =>
        button?.GetComponent<Button>()?.OnClick.AddCall(new PersistentCall(target, method, null));

    /// <summary>The side menu along the left edge; it starts parked just past the edge.</summary>
    private static SceneObject BuildDrawer(SceneObject ui, UIManager manager, AppSettings settings)
    {
        var drawer = UiKit.Element(ui, "Drawer", new Vector2(0, 0.5f), new Vector2(-DrawerWidth, 0), new Vector2(DrawerWidth, 0));
        var rect = drawer.RectTransform!;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        UiKit.Fill(drawer, Palette.Ink);
        var title = UiKit.Element(drawer, "Title", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(600, 120));
        UiKit.Label(title, "Text", "Pivra", 80, Color.White).Bold = true;
        var items = new (string Name, string Caption, string Method, object? Argument)[]
        {
            ("DrawerScan", "Scan a card", nameof(UIManager.DrawerClose), null),
            ("DrawerRecent", "Recent", nameof(UIManager.RecentsOpen), null),
            ("DrawerSettings", "Settings", nameof(UIManager.SettingsOpen), null),
            ("DrawerWebsite", "Website", nameof(UIManager.OpenUrl), settings.WebServer + "/"),
        };
        for (var i = 0; i < items.Length; i++)
        {
            var (name, caption, method, argument) = items[i];
            var button = UiKit.Button(drawer, name, caption, new Vector2(0.5f, 1f), new Vector2(0, -340 - (i * 150)), new Vector2(600, 120),
                Palette.Accent, manager, method, argument);
            if (method != nameof(UIManager.DrawerClose))
            {
                button.OnClick.AddCall(new PersistentCall(manager, nameof(UIManager.DrawerClose), null));
            }
        }

        UiKit.Button(drawer, "DrawerClose", "✕", new Vector2(1f, 1f), new Vector2(-90, -90), new Vector2(120, 120), Palette.Glass,
            manager, nameof(UIManager.DrawerClose));
        return drawer;
    }

    /// <summary>The settings panel over the whole screen; it starts parked past the right edge.</summary>
    private static RectTransform BuildSettings(SceneObject ui, UIManager manager)
    {
        var panel = UiKit.Stretch(ui, "Settings");
        panel.RectTransform!.AnchoredPosition = new Vector2(UIManager.SettingsClosedX, 0);
        UiKit.Fill(panel, Palette.Ink);
        var title = UiKit.Element(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(800, 120));
        UiKit.Label(title, "Text", "Settings", 72, Color.White).Bold = true;
        UiKit.Button(panel, "SettingsBack", "←", new Vector2(0f, 1f), new Vector2(110, -160), new Vector2(150, 150), Palette.Glass,
            manager, nameof(UIManager.SettingsClose));
        UiKit.Button(panel, "ClearData", "Clear Data", new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(800, 140), Palette.Warning,
            manager, nameof(UIManager.Popup));
        var version = UiKit.Element(panel, "Version", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(800, 80));
        UiKit.Label(version, "Text", "Version " + Platform.Version, 40, new Color(1, 1, 1, 0.6f));
        return panel.RectTransform!;
    }

    /// <summary>The preview: the picture lies four first-children down (Body/Card/Border/Picture), then Save and Dismiss.</summary>
    private static SceneObject BuildPreview(SceneObject ui, UIManager manager)
    {
        var frame = UiKit.Stretch(ui, "ScreenshotFrame");
        var body = UiKit.Stretch(frame, "Body");
        UiKit.Fill(body, new Color(0, 0, 0, 0.8f));
        var card = UiKit.Element(body, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(760, 1500));
        var border = UiKit.Stretch(card, "Border");
        UiKit.Fill(border, Color.White).RaycastTarget = false;
        var picture = UiKit.Stretch(border, "Picture");
        picture.RectTransform!.SizeDelta = new Vector2(-24, -24);
        var image = UiKit.Fill(picture, Color.White);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        UiKit.Button(body, "Dismiss", "Dismiss", new Vector2(0.5f, 0f), new Vector2(-210, 170), new Vector2(380, 130), Palette.Glass,
            manager, nameof(UIManager.ScreenshotClose));
        UiKit.Button(body, "Save", "Save", new Vector2(0.5f, 0f), new Vector2(210, 170), new Vector2(380, 130), Palette.Accent,
            manager, nameof(UIManager.SaveScreenshot));
        frame.SetActive(false);
        return frame;
    }

    /// <summary>The share chooser: a sheet along the bottom edge with the desktop's ways to share a file.</summary>
    private static ShareSheet BuildShareSheet(SceneObject ui)
    {
        var sheet = UiKit.Element(ui, "ShareSheet", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(1000, 620));
        UiKit.Fill(sheet, Palette.Ink);
        var component = sheet.AddComponent<ShareSheet>();
        var title = UiKit.Element(sheet, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 90));
        UiKit.Label(title, "Text", "Share", 54, Color.White).Bold = true;
        var choices = new (string Name, string Caption, string Method)[]
        {
            ("ShareEmail", "E-mail", nameof(ShareSheet.Email)),
            ("ShareCopy", "Copy", nameof(ShareSheet.Copy)),
            ("ShareFolder", "Open folder", nameof(ShareSheet.OpenFolder)),
        };
        for (var i = 0; i < choices.Length; i++)
        {
            UiKit.Button(sheet, choices[i].Name, choices[i].Caption, new Vector2(0.5f, 1f), new Vector2(-320 + (i * 320), -230), new Vector2(290, 130),
                Palette.Accent, component, choices[i].Method);
        }

        UiKit.Button(sheet, "ShareCancel", "Cancel", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(600, 120), Palette.Glass,
            component, nameof(ShareSheet.Hide));
        sheet.SetActive(false);
        return component;
    }
}
