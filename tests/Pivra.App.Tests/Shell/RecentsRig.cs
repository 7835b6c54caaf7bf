using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

/// <summary>
/// The recents panel as the main scene builds it, in a headless world: the tracking handler with its scan
/// loader, the main screen's Recent and Close buttons, the recents list and the reopening loader.
/// </summary>
internal sealed class RecentsRig : IDisposable
{
    public RecentsRig()
    {
        T = new AppTestWorld(_ =>
        {
            var ui = UiKit.Canvas("UI");
            var arCamera = new SceneObject("ARCamera");
            var imageTarget = new SceneObject("ImageTarget");
            Observer = imageTarget.AddComponent<Pivra.Ar.ObserverBehaviour>();
            var scanLoaderObject = new SceneObject("ContentLoader");
            scanLoaderObject.Transform.SetParent(imageTarget.Transform);
            ScanLoader = scanLoaderObject.AddComponent<DynamicLoadAssets>();
            Handler = imageTarget.AddComponent<CloudTrackbleEventHandler>();
            Handler.AssetManager = ScanLoader;
            Cloud = new SceneObject("CloudRecognition").AddComponent<SimpleCloudHandler>();
            Handler.CloudManager = Cloud;
            var size = new System.Numerics.Vector2(100, 100);
            Handler.RecentButton = UiKit.Button(ui, "RecentButton", "R", default, default, size, Color.Black).SceneObject;
            Handler.CloseButton = UiKit.Button(ui, "CloseButton", "X", default, default, size, Color.Black, Handler, nameof(CloudTrackbleEventHandler.Close)).SceneObject;
            Handler.CloseButton.SetActive(false);
            var scan = ui.AddComponent<Animator>();
            Manager = RecentsUi.Build(ui, arCamera, Handler, Cloud, scan);
        });
        T.Step();
        Loader = Manager.AssetManager!;
    }

    public AppTestWorld T { get; }

    public StagedServer Server { get; } = new();

    public UIManager Manager { get; private set; } = null!;

    public RecentLoader Loader { get; }

    public DynamicLoadAssets ScanLoader { get; private set; } = null!;

    public CloudTrackbleEventHandler Handler { get; private set; } = null!;

    public SimpleCloudHandler Cloud { get; private set; } = null!;

    public Pivra.Ar.ObserverBehaviour Observer { get; private set; } = null!;

    /// <summary>The card's status as the tracking engine reports it.</summary>
    public void Report(Pivra.Ar.Status status) =>
        Handler.OnObserverStatusChanged(Observer, new Pivra.Ar.TargetStatus(status, Pivra.Ar.StatusInfo.Normal));

    public SceneObject Panel => Loader.UI!;

    /// <summary>The list's items in their order, hidden ones included.</summary>
    public RecentHelper[] Items => Manager.ParentTransform!.Transform.Children
        .Where(c => !c.SceneObject.IsDestroyed)
        .Select(c => c.SceneObject.GetComponent<RecentHelper>()!)
        .ToArray();

    /// <summary>A bundle address on a port where nothing listens: the network is down for it.</summary>
    public static string Offline(string name) => "http://127.0.0.1:9/content/bundles/" + name;

    public string Link(string name) => Server.BaseUrl + "/content/bundles/" + name;

    public static string Metadata(string id, string link, string category = "invitation", string title = "A card", string image = "http://127.0.0.1:9/p.jpg") =>
        $$$"""{"template":["invitation","card","{{{link}}}"],"vuforia":{"target_record":{"target_id":"{{{id}}}"}},"productCategory":"{{{category}}}","title":"{{{title}}}","invitationImage":"{{{image}}}","invitationVideo":"http://127.0.0.1:9/none.mp4","rsvp":true,"vendor":{"vendor":false}}""";

    /// <summary>Writes a record as the tracking handler does, its metadata file dated <paramref name="recorded"/>.</summary>
    public string AddRecord(string id, string link, DateTime recorded, byte[]? picture = null, string title = "A card", string category = "invitation")
    {
        var directory = T.Data("/3D/MetaData/" + id);
        Directory.CreateDirectory(directory);
        var metadata = Path.Combine(directory, id + ".txt");
        File.WriteAllText(metadata, Metadata(id, link, category, title));
        File.SetLastWriteTimeUtc(metadata, recorded);
        if (picture is not null)
        {
            File.WriteAllBytes(Path.Combine(directory, id + ".jpg"), picture);
        }

        return directory;
    }

    /// <summary>Opens the list as the Recent button does and waits until its pictures are decoded.</summary>
    public RecentHelper[] OpenList()
    {
        Handler.RecentButton!.GetComponent<Button>()!.Click();
        T.StepUntilIdle();
        return Items;
    }

    public SceneObject? Placed(string name) => SceneObject.Find(name + "(Clone)");

    public static byte[] Png(int width = 8, int height = 6)
    {
        var texture = new Texture(width, height, Enumerable.Repeat((byte)200, width * height * 4).ToArray());
        return ImageEncoding.EncodePng(texture);
    }

    public void Dispose()
    {
        T.Dispose();
        Server.Dispose();
    }
}
