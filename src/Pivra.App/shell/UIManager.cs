using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The main screen over the camera view, on the scene object "UI": lays out its buttons for the window's
/// shape, slides the drawer, settings and recents panels in and out, owns the back key (which closes the
/// open panels, then arms quitting; the next press quits) and clears the cached data. The recents list
/// and the screenshot sequence are the other parts of this class.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    public const string ClearDataTitle = "Clear Data";
    public const string ClearDataMessage = "This will clear all the cached data. Are you sure want to continue?";
    public const string ClearedToast = "Data Cleared successfully";
    public const string ClearedAlreadyToast = "Data Cleared Already";

    public const float DrawerOpenSeconds = 0.3f;
    public const float DrawerCloseSeconds = 0.5f;
    public const float PanelOpenSeconds = 0.3f;
    public const float PanelCloseSeconds = 0.2f;
    public const float SettingsClosedX = 1080f;
    public const float RecentsClosedY = -2436f;

    public SceneObject? Drawer;
    public SceneObject? Watermark;
    public SceneObject? ScreenshotFrame;
    public SceneObject? Logo;
    public SceneObject[] ScreeshotComponents = [];
    public RectTransform? Settings;
    public RectTransform? Recents;
    public RectTransform? Hamburger;
    public RectTransform? Torch;
    public RectTransform? Ring;
    public RectTransform? Recent;
    public RectTransform? Setting;
    public RectTransform? Close;
    public bool save;
    public bool quitBool;
    public bool drawerOpen;
    public bool settingsOpen;
    public bool recentOpen;

    // A back press that dismissed an alert belongs to the alert, not to the panels behind it.
    private bool _alertOpenLastFrame;

    protected override void Start()
    {
        Layout(UiLayout.ScreenSize, World.Require().Platform.DeviceModel);
        if (Settings is not null)
        {
            Settings.AnchoredPosition = Settings.AnchoredPosition with { X = MathF.Max(SettingsClosedX, MathF.Ceiling(CanvasSize.X)) };
        }
    }

    /// <summary>
    /// Places the six buttons for a screen of <paramref name="screen"/> pixels and a device called
    /// <paramref name="deviceModel"/>: tall screens (at least twice as tall as wide) get the tall
    /// positions, an iPad its own, anything else keeps the scene's.
    /// </summary>
    public void Layout(Vector2 screen, string deviceModel)
    {
        var width = (int)screen.X;
        var height = (int)screen.Y;
        if (width > 0 && height / width > 1)
        {
            Place(Hamburger, 60, 0);
            Place(Setting, -60, 0);
            Place(Close, -60, 0);
            Place(Torch, -244, 30);
            Place(Ring, 0, 0);
            Place(Recent, 200, 0);
        }

        if (deviceModel.Contains("iPad", StringComparison.Ordinal))
        {
            Place(Hamburger, 50, -330);
            Place(Setting, -50, -325);
            Place(Close, -50, -325);
            Place(Torch, -244, 370);
            Place(Ring, 0, 325);
            Place(Recent, 200, 340);
            Logo?.SetActive(false);
        }
    }

    protected override void Update()
    {
        BackKey(_alertOpenLastFrame);
    }

    protected override void LateUpdate() => _alertOpenLastFrame = Dialogs.Current is not null;

    /// <summary>
    /// The back key, once a frame. Acting on the frame the key goes down (not on every frame it is held)
    /// means one press closes one thing: the screenshot preview or share chooser when shown, else the
    /// drawer, then settings, then recents; with none open it arms quitting, and the next press quits.
    /// Two fingers or any other key in between disarm.
    /// </summary>
    private void BackKey(bool pressTakenByAlert)
    {
        if (Input.TouchCount > 1)
        {
            quitBool = false;
        }

        var pressed = Input.GetKeyDown(Key.Escape) && !pressTakenByAlert;
        if (pressed && quitBool)
        {
            Log.Info("Quitting on the back key");
            Platform.Quit();
            return;
        }

        if (!Input.AnyKey)
        {
            return;
        }

        if (!Input.GetKey(Key.Escape))
        {
            quitBool = false;
            return;
        }

        if (!pressed)
        {
            return;
        }

        if (BackClosesScreenshot())
        {
            return;
        }

        if (drawerOpen)
        {
            DrawerClose();
        }
        else if (settingsOpen)
        {
            SettingsClose();
        }
        else if (recentOpen)
        {
            RecentsClose();
            DestroyAllClones();
        }
        else
        {
            quitBool = true;
        }
    }

    /// <summary>Bound to the menu button.</summary>
    public void DrawerOpen()
    {
        drawerOpen = true;
        Drawer?.Transform.DoKill();
        Drawer?.Transform.DoMoveX(0, DrawerOpenSeconds).SetEase(Ease.OutQuart);
    }

    /// <summary>Bound in the drawer. The drawer parks just past the window's left edge, by its own width.</summary>
    public void DrawerClose()
    {
        drawerOpen = false;
        if (Drawer?.RectTransform is not { } rect)
        {
            return;
        }

        rect.DoKill();
        rect.DoMoveX(DrawerParkedX(rect), DrawerCloseSeconds).SetEase(Ease.OutQuart);
    }

    /// <summary>Bound to the settings button.</summary>
    public void SettingsOpen()
    {
        settingsOpen = true;
        Settings?.DoKill();
        Settings?.DoAnchorPosX(0, PanelOpenSeconds).SetSnapping();
    }

    /// <summary>Bound in the settings panel.</summary>
    public void SettingsClose()
    {
        settingsOpen = false;
        Settings?.DoKill();
        Settings?.DoAnchorPosX(MathF.Max(SettingsClosedX, MathF.Ceiling(CanvasSize.X)), PanelCloseSeconds).SetSnapping();
    }

    /// <summary>Bound to the recents button (with the list building).</summary>
    public void RecentsOpen()
    {
        recentOpen = true;
        Recents?.DoKill();
        Recents?.DoAnchorPosY(0, PanelOpenSeconds).SetSnapping();
    }

    /// <summary>Bound in the recents panel; the list's items stay.</summary>
    public void RecentsClose()
    {
        recentOpen = false;
        Recents?.DoKill();
        Recents?.DoAnchorPosY(MathF.Min(RecentsClosedY, -MathF.Ceiling(CanvasSize.Y)), PanelCloseSeconds).SetSnapping();
    }

    /// <summary>Bound in the scene: opens a link through the link opener on "AppController".</summary>
    public void OpenUrl(string url)
    {
        if (SceneObject.FindWithTag("AppController")?.GetComponent<WebView>() is not { } opener)
        {
            return;
        }

        opener.URL = url;
        opener.CallWebView();
    }

    /// <summary>Empties the recents list; the back key calls it when it closes the recents panel.</summary>
    public void DestroyAllClones() => EmptyRecentList();

    /// <summary>Bound to "Clear Data" in the settings: asks first.</summary>
    public void Popup() =>
        Dialogs.Alert(ClearDataTitle, ClearDataMessage, new DialogButton("Clear", ClearData), new DialogButton("Cancel"));

    /// <summary>
    /// Deletes the cached bundles, videos and recents records and re-creates the empty store; the list
    /// on screen goes with them, since its records are gone.
    /// </summary>
    public void ClearData()
    {
        if (!Directory.Exists(StorePaths.Data(StorePaths.Root)))
        {
            Dialogs.Toast(ClearedAlreadyToast);
            return;
        }

        try
        {
            Directory.Delete(StorePaths.Data(StorePaths.Root), recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Clearing the data failed: " + e.Message);
            return;
        }

        Directory.CreateDirectory(StorePaths.Data(StorePaths.Root));
        Directory.CreateDirectory(StorePaths.Data(StorePaths.MetaData));
        Directory.CreateDirectory(StorePaths.Data(StorePaths.Videos));
        DestroyAllClones();
        Dialogs.Toast(ClearedToast);
    }

    /// <summary>The yes/no form of clearing: clears only on yes.</summary>
    public void IOSCleardata(bool result)
    {
        if (result)
        {
            ClearData();
        }
    }

    private static Vector2 CanvasSize => Canvas.SizeFor(UiLayout.ScreenSize);

    /// <summary>World x (window pixels) of the drawer's pivot when its right edge lies on the window's left edge.</summary>
    private static float DrawerParkedX(RectTransform rect) => -UiLayout.GetScreenRect(rect).Width * (1 - rect.Pivot.X);

    private static void Place(RectTransform? rect, float x, float y)
    {
        if (rect is not null)
        {
            rect.AnchoredPosition = new Vector2(x, y);
        }
    }
}
