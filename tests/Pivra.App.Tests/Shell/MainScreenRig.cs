using System.Numerics;
using Pivra.Engine;
using Pivra.Engine.Tests.UI;

namespace Pivra.App.Tests.Shell;

/// <summary>
/// A headless world whose scene holds the "UI" canvas with the main screen component and the objects it
/// moves: six buttons, a logo, the drawer, the settings and recents panels and a list container.
/// </summary>
internal sealed class MainScreenRig : IDisposable
{
    public static readonly Vector2 SceneHamburger = new(11, 12);

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-main-");

    public MainScreenRig(int width = 540, int height = 1170, string device = "Desktop")
    {
        Backend = new ScriptedBackend(width, height);
        World = new World(Backend, new ManualClock());
        World.Logger.AddSink(Log);
        World.Platform.PersistentDataPath = Path.Combine(_root.FullName, "data");
        World.Platform.TemporaryCachePath = Path.Combine(_root.FullName, "cache");
        Directory.CreateDirectory(World.Platform.PersistentDataPath);
        Directory.CreateDirectory(World.Platform.TemporaryCachePath);
        World.Platform.DeviceModel = device;
        World.MapUi().MapTweens().MapAnimation();
        UIManager? manager = null;
        World.Scenes.Register("Main", _ =>
        {
            var ui = UiKit.Canvas("UI");
            manager = ui.AddComponent<UIManager>();
            RectTransform Button(string name, float x) => UiKit.Element(ui, name, new Vector2(0.5f, 0.5f), new Vector2(x, x + 1), new Vector2(100, 100)).RectTransform!;
            manager.Hamburger = Button("Hamburger", SceneHamburger.X);
            manager.Setting = Button("Setting", 21);
            manager.Close = Button("Close", 31);
            manager.Torch = Button("Torch", 41);
            manager.Ring = Button("Ring", 51);
            manager.Recent = Button("Recent", 61);
            manager.Logo = UiKit.Element(ui, "Logo", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 100));
            var drawer = UiKit.Element(ui, "Drawer", new Vector2(0, 0.5f), new Vector2(-720, 0), new Vector2(720, 0));
            drawer.RectTransform!.AnchorMin = new Vector2(0, 0);
            drawer.RectTransform.AnchorMax = new Vector2(0, 1);
            drawer.RectTransform.Pivot = new Vector2(0, 0.5f);
            manager.Drawer = drawer;
            var settings = UiKit.Stretch(ui, "Settings");
            settings.RectTransform!.AnchoredPosition = new Vector2(UIManager.SettingsClosedX, 0);
            manager.Settings = settings.RectTransform;
            var recents = UiKit.Stretch(ui, "Recents");
            recents.RectTransform!.AnchoredPosition = new Vector2(0, UIManager.RecentsClosedY);
            manager.Recents = recents.RectTransform;
            manager.ParentTransform = UiKit.Element(recents, "List", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 1600));
        });
        World.Scenes.LoadScene("Main");
        Step();
        Manager = manager!;
    }

    public ScriptedBackend Backend { get; }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public UIManager Manager { get; }

    public string Data(string relative) => World.Platform.PersistentDataPath + relative;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(1f / 60f);
        }
    }

    /// <summary>Holds Escape (true) or releases it (false) from the next frame on, and steps that frame.</summary>
    public void Back(bool down) => Input(i => i.SetKey(Key.Escape, down));

    /// <summary>Changes the input of the next frame, and steps it.</summary>
    public void Input(Action<InputState> change)
    {
        Backend.Next(change);
        Step();
    }

    /// <summary>One press: down for a frame, up the next.</summary>
    public void Press()
    {
        Back(true);
        Back(false);
    }

    /// <summary>Steps until every panel tween has run its course.</summary>
    public void Settle() => Step(60);

    public float DrawerRight => UiLayout.GetScreenRect(Manager.Drawer!.RectTransform!).Right;

    public void Dispose()
    {
        World.Dispose();
        try
        {
            _root.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
