using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The recents panel: a scrolling list of the cards the user has scanned, its item template, and the loader
/// that reopens one of them in front of the camera.
/// </summary>
internal static class RecentsUi
{
    /// <summary>
    /// Where a reopened invitation lies, in the AR camera's space (content is one unit per card width): ahead of
    /// it, facing it, near enough that the card spans most of a portrait window's width.
    /// </summary>
    public static readonly Vector3 ContentPosition = new(0, 0, 2.2f);

    public static UIManager Build(SceneObject ui, SceneObject arCamera, CloudTrackbleEventHandler handler, SimpleCloudHandler cloud, Animator scan)
    {
        var manager = ui.GetComponent<UIManager>() ?? ui.AddComponent<UIManager>();
        manager.CloudManager = cloud;
        handler.UI = manager;

        // Scripts and tests name the main screen's buttons after the fields that hold them.
        var recentButton = handler.RecentButton!;
        recentButton.Name = "Recent";
        var closeButton = handler.CloseButton!;
        closeButton.Name = "Close";

        // Parked below the screen; the panel's tween brings it up.
        var panel = UiKit.Element(ui, "Recents", new Vector2(0.5f, 0.5f), new Vector2(0, -2436), new Vector2(1080, 2436));
        UiKit.Fill(panel, Palette.Ink);
        var header = UiKit.Element(panel, "Header", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1080, 240));
        UiKit.Label(header, "Text", "Recent", 64, Color.White).Bold = true;
        var viewport = UiKit.Element(panel, "List", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(1080, 2196));
        var container = UiKit.Stretch(viewport, "Items");
        var scroll = viewport.AddComponent<ScrollList>();
        scroll.Content = container.RectTransform;
        scroll.Spacing = 24;
        scroll.PaddingTop = 24;
        scroll.PaddingLeft = scroll.PaddingRight = 40;

        var template = BuildItem(panel);
        manager.ContentPrefab = template;
        manager.ParentTransform = container;
        recentButton.GetComponent<Button>()!.OnClick.AddCall(new PersistentCall(manager, nameof(UIManager.RecentList), null));

        var place = new SceneObject("RecentContent");
        place.Transform.SetParent(arCamera.Transform);
        place.Transform.LocalPosition = ContentPosition;
        place.Transform.LocalRotation = MathX.FromEulerDegrees(-90, 0, 0);
        var loaderObject = new SceneObject("RecentLoader");
        loaderObject.Transform.SetParent(place.Transform);
        var loader = loaderObject.AddComponent<RecentLoader>();
        loader.UI = panel;
        loader.Recent = recentButton;
        loader.close = closeButton;
        loader.Scan = scan;
        loader.Scanning = handler;
        manager.AssetManager = loader;

        // Closing a reopened invitation removes it and brings the list back; the scan's close does the rest.
        closeButton.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            loader.DestroyClone();
            panel.SetActive(true);
        });
        return manager;
    }

    /// <summary>
    /// The item template, inactive beside the list: the picture on the first child of the first child, the
    /// title beside it, the whole item reopening the invitation and its delete control asking first.
    /// </summary>
    private static SceneObject BuildItem(SceneObject panel)
    {
        var item = UiKit.Element(panel, "RecentItem", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1000, 300));
        var background = UiKit.Fill(item, Palette.Glass);
        var helper = item.AddComponent<RecentHelper>();
        var open = item.AddComponent<Button>();
        open.TargetGraphic = background;
        open.OnClick.AddCall(new PersistentCall(helper, nameof(RecentHelper.View), null));

        var card = UiKit.Element(item, "Card", new Vector2(0f, 0.5f), new Vector2(170, 0), new Vector2(300, 260));
        var picture = UiKit.Stretch(card, "Picture");
        var image = UiKit.Fill(picture, Palette.AccentDark);
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        var titleArea = UiKit.Element(item, "TitleArea", new Vector2(0f, 0.5f), new Vector2(560, 0), new Vector2(480, 260));
        UiKit.Label(titleArea, "Title", "", 44, Color.White, TextAnchor.MiddleLeft);

        UiKit.Button(item, "Delete", "✕", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(120, 120), Palette.Warning,
            helper, nameof(RecentHelper.Delete));
        item.SetActive(false);
        return item;
    }
}
