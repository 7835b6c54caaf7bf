using System.Drawing;
using System.Numerics;
using Pivra.App.Tests.EndToEnd;
using Pivra.Engine;
using Pivra.Engine.Native;
using Pivra.Engine.Tests.Rendering;
using Raylib_cs;

namespace Pivra.App.Tests.Screen;

/// <summary>
/// The whole app in a real window of a given size: embedded servers with the demo content, the main
/// scene, a file camera showing an empty desk; content is placed by the real loader, as a reopened
/// recent invitation is, and the pointer is driven by real X events.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-screen-");
    private readonly AppHost _host;
    private readonly FakeX11Input _pointer;

    public ScreenRig(int width, int height)
    {
        _pointer = FakeX11Input.Open() ?? throw new InvalidOperationException("the X client libraries (libx11-6, libxtst6) are needed to send input");
        var footage = CardFootage.Write(Path.Combine(_root.FullName, "camera"), DemoContent.Cards()[0].Image, withCard: 0, without: 10);
        Settings = AppSettings.Load(
            ["--data-dir", Path.Combine(_root.FullName, "data"), "--cache-dir", Path.Combine(_root.FullName, "cache"),
             "--camera", "file:" + footage, "--demo-content", DemoContent.Path],
            Path.Combine(_root.FullName, "none.json"),
            new Dictionary<string, string?>());
        _host = AppHost.CreateAsync(Settings, new RaylibBackend(width, height, "Pivra"), console: Log).GetAwaiter().GetResult();
        World.Scenes.LoadScene(SceneNames.Main);
        Until("the main scene", () => SceneObject.FindObjectOfType<CloudTrackbleEventHandler>() is not null);
        Raylib.SetWindowPosition(0, 0);
        World.Step(1f / 60f);
        Grab = new SceneObject("FrameGrab").AddComponent<FrameGrab>();
        Handler = SceneObject.FindObjectOfType<CloudTrackbleEventHandler>()!;
    }

    public AppSettings Settings { get; }

    public MemoryLogSink Log { get; } = new();

    public World World => _host.World;

    public CloudTrackbleEventHandler Handler { get; }

    public FrameGrab Grab { get; }

    public string Trace => string.Join("\n", Log.Messages.TakeLast(30));

    public static RectangleF RectOf(SceneObject o) => UiLayout.GetScreenRect(o.RectTransform!);

    public static RectangleF RectOf(SceneObject root, string path) => RectOf(root.Transform.Find(path)!.SceneObject);

    /// <summary>Shows a demo card's content without the card, with the main screen in content mode.</summary>
    public (SceneObject Root, InvitationController Controller) Place(string cardName)
    {
        var card = DemoContent.Cards().Single(c => c.Name == cardName);
        var metadata = JsonValue.Parse(File.ReadAllText(card.MetadataFile).Replace("{{HOST}}", Settings.WebServer, StringComparison.Ordinal));
        var link = metadata["template"][2].Text;
        var loader = Handler.AssetManager!;
        loader.trackinglost = true;
        Handler.SetOnScreen();
        Handler.Scan!.Play("Scanoff");
        loader.CloudDownload(link, metadata);
        SceneObject? placed = null;
        Until("the content", () => (placed = SceneObject.Find(link.Split('/')[^1] + "(Clone)")) is not null
                                  && placed.GetComponent<InvitationController>()?.targetMetadata is not null);
        World.Step(1f / 60f);
        return (placed!, placed!.GetComponent<InvitationController>()!);
    }

    /// <summary>Captures the next frame.</summary>
    public void Capture()
    {
        Grab.Ask();
        World.Step(1f / 60f);
        Assert.NotNull(Grab.Last);
    }

    /// <summary>A real click (press and release) at a window point.</summary>
    public void Click(Vector2 at)
    {
        var origin = Raylib.GetWindowPosition();
        var target = new Vector2((int)at.X, (int)at.Y);

        // The pointer comes in from outside the window, so that it moves even when it already rests there.
        _pointer.MoveTo(1279, 1399);
        World.Step(1f / 60f);
        _pointer.MoveTo((int)origin.X + (int)target.X, (int)origin.Y + (int)target.Y);
        Until("the pointer at " + target, () => World.Input.MousePosition == target);
        _pointer.Button(1, down: true);
        _pointer.Button(1, down: false);
        _pointer.Sync();
        Until("the click", () => World.Input.GetMouseButtonUp(0));
    }

    /// <summary>Steps real frames until the condition holds (the servers and X answer asynchronously).</summary>
    public void Until(string what, Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " never came:\n" + Trace);
            World.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        _pointer.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            _root.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
