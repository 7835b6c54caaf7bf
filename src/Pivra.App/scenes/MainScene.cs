using System.Numerics;
using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// "Pivra_Android": the AR camera over the camera picture, the image target with the content loader,
/// cloud recognition, the main screen's buttons and indicators, the popup and the link opener.
/// </summary>
internal static class MainScene
{
    public static void Build(Scene scene, AppSettings settings)
    {
        var arCamera = new SceneObject("ARCamera");
        arCamera.AddComponent<Camera>().ClearColor = Color.Black;
        arCamera.AddComponent<ArCamera>();

        var imageTarget = new SceneObject("ImageTarget");
        imageTarget.AddComponent<ObserverBehaviour>();
        var loaderObject = new SceneObject("ContentLoader");
        loaderObject.Transform.SetParent(imageTarget.Transform);
        var loader = loaderObject.AddComponent<DynamicLoadAssets>();
        var handler = imageTarget.AddComponent<CloudTrackbleEventHandler>();

        var recognition = new SceneObject("CloudRecognition");
        recognition.AddComponent<CloudRecognition>();
        var cloud = recognition.AddComponent<SimpleCloudHandler>();
        cloud.ImageTargetTemplate = imageTarget;

        var animBtns = new SceneObject("AnimBtns").AddComponent<AnimBtns>();
        var appController = new SceneObject("AppController") { Tag = "AppController" };
        appController.AddComponent<WebView>().URL = settings.WebServer + "/";
        BackgroundServices.Build(settings);
        ServicesUi.AddUpdateCheck();

        // The main screen's canvas lies in the controls band, above every canvas that content brings,
        // so content never covers (or takes the clicks of) its buttons; its popup lies above that.
        var ui = UiKit.Canvas("UI", band: ScreenLayer.Controls);
        var controller = new SceneObject("ARController").AddComponent<Controller>();

        // Scanning mode: a pulsing frame with its hint, and the logo; both go in content mode, when only
        // the content and the Close button are on screen. The animator sits on the always-active container.
        var scanMode = UiKit.Stretch(ui, "ScanMode");
        var scan = UiKit.Element(scanMode, "ScanIndicator", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(720, 720));
        var scanBody = UiKit.Stretch(scan, "Body");
        var frame = UiKit.Stretch(scanBody, "Frame");
        UiKit.Fill(frame, new Color(1, 1, 1, 0.18f)).RaycastTarget = false;
        var hint = UiKit.Element(scanBody, "Hint", new Vector2(0.5f, 0f), new Vector2(0, -90), new Vector2(900, 110));
        UiKit.Label(hint, "Text", "Point the camera at a card", 46, Color.White);
        var logo = UiKit.Element(scanMode, "Logo", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(400, 110));
        UiKit.Label(logo, "Text", "Pivra", 72, Color.White).Bold = true;
        var scanAnimator = StateAnimators.Add(scanMode,
            ("Scanoff", StateAnimators.Hide("ScanIndicator/Body", "Logo")),
            ("Scan", StateAnimators.Pulse("ScanIndicator/Body", "ScanIndicator/Body/Frame", 1.2f, "Logo")));

        // Connectivity banner, hidden until the connection is lost.
        var connectivity = UiKit.Element(ui, "Connectivity", new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(1080, 110));
        var banner = UiKit.Stretch(connectivity, "Body");
        UiKit.Fill(banner, Palette.Warning).RaycastTarget = false;
        UiKit.Label(banner, "Text", "No internet connection", 44, Color.White);
        var internet = StateAnimators.Add(connectivity,
            ("Internet", StateAnimators.Show("Body")),
            ("Connected", StateAnimators.Hide("Body")));
        banner.SetActive(false);

        // Progress bar along the bottom.
        var barBack = UiKit.Element(ui, "ProgressBack", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(900, 24));
        UiKit.Fill(barBack, Palette.Glass).RaycastTarget = false;
        var bar = UiKit.Stretch(barBack, "Loadingbar");
        var barImage = UiKit.Fill(bar, Palette.Accent);
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.FillAmount = 0;
        barImage.RaycastTarget = false;
        barBack.SetActive(false);

        var size = new Vector2(150, 150);
        var menu = UiKit.Button(ui, "Hamburger", "≡", new Vector2(0f, 1f), new Vector2(110, -110), size, Palette.Glass);
        var settingsButton = UiKit.Button(ui, "Setting", "⚙", new Vector2(1f, 1f), new Vector2(-110, -110), size, Palette.Glass);
        var close = UiKit.Button(ui, "Close", "✕", new Vector2(1f, 1f), new Vector2(-110, -110), size, Palette.Glass, handler, nameof(CloudTrackbleEventHandler.Close));
        var torch = UiKit.Button(ui, "Torch", "Torch", new Vector2(0f, 0f), new Vector2(150, 150), new Vector2(200, 120), Palette.Glass, controller, nameof(Controller.ToggleFlashTorch));
        var recent = UiKit.Button(ui, "Recent", "Recent", new Vector2(1f, 0f), new Vector2(-150, 150), new Vector2(200, 120), Palette.Glass);
        close.SceneObject.SetActive(false);

        BuildPopup();
        loader.Loadingbar = bar.Transform;
        handler.Transition = animBtns;
        handler.AssetManager = loader;
        handler.Scan = scanAnimator;
        handler.CloudManager = cloud;
        handler.CloseButton = close.SceneObject;
        handler.SettingsButton = settingsButton.SceneObject;
        handler.MenuButton = menu.SceneObject;
        handler.TorchButton = torch.SceneObject;
        handler.RecentButton = recent.SceneObject;
        handler.ARCamera = arCamera.Transform;

        RecentsUi.Build(ui, arCamera, handler, cloud, scanAnimator);
        controller.imagetarget = imageTarget;
        controller.ARCamera = arCamera;
        controller.Internet = internet;
        MainScreenUi.Build(ui, handler, settings);
    }

    /// <summary>
    /// The message popup, in the messages band above every panel of the screen and of content. The text
    /// sits on the first child of its first child; a tap on the shown popup dismisses it.
    /// </summary>
    internal static Popup BuildPopup()
    {
        var canvas = UiKit.Canvas("PopupCanvas", band: ScreenLayer.Messages);
        var popup = UiKit.Element(canvas, "Popup", new Vector2(0.5f, 0.5f), new Vector2(0, -500), new Vector2(860, 160));
        var popupBody = UiKit.Stretch(popup, "Body");
        UiKit.Fill(popupBody, Palette.Glass);
        UiKit.Label(popupBody, "Message", "", 46, Color.White);
        StateAnimators.Add(popup, ("PopupAnimation", StateAnimators.Show("Body")), ("New State", StateAnimators.Hide("Body")));
        popupBody.SetActive(false);
        var component = popup.AddComponent<Popup>();
        popupBody.AddComponent<Button>().OnClick.AddCall(new PersistentCall(component, nameof(Popup.ClosePopup), null));
        return component;
    }
}
