using Pivra.Testing;
using Pivra.Ar;
using Pivra.Ar.Cameras.Desk;
using Pivra.App.Tests.EndToEnd;
using Pivra.Engine;

namespace Pivra.App.Tests.Ar;

/// <summary>
/// The scanning part of the main scene in a headless world: the virtual desk with the demo cards as the camera, real
/// recognition against a service on 127.0.0.1, the image target with its observer, tracking event handler and
/// content loader, and the cloud results handler. Frames are stepped about as fast as the real clock runs, so the
/// world's time (which the handlers' timeouts read) keeps pace with tracking and recognition.
/// </summary>
internal sealed class ScanRig : IDisposable
{
    /// <summary>A corner of the desk where no card lies.</summary>
    public static readonly PhonePose Empty = new(0.6, -0.45, 0.25);

    public ScanRig(string recognitionUrl, PhonePose start, Func<ArOptions, ArOptions>? adjust = null)
    {
        World = new AppTestWorld();
        var options = new ArOptions { RecognitionUrl = recognitionUrl, DeskCardsPath = DemoContent.Path, DeskStart = start };
        Engine = World.World.MapAr(adjust?.Invoke(options) ?? options);
        World.World.MakeCurrent();
        new SceneObject("ARCamera").AddComponent<ArCamera>();
        Engine.Initialize();

        var target = new SceneObject("ImageTarget");
        Observer = target.AddComponent<ObserverBehaviour>();
        var loaderObject = new SceneObject("ContentLoader");
        loaderObject.Transform.SetParent(target.Transform);
        Loader = loaderObject.AddComponent<DynamicLoadAssets>();
        Handler = target.AddComponent<CloudTrackbleEventHandler>();

        var recognitionObject = new SceneObject("CloudRecognition");
        Recognition = recognitionObject.AddComponent<CloudRecognition>();
        Cloud = recognitionObject.AddComponent<SimpleCloudHandler>();
        Cloud.ImageTargetTemplate = target;

        Handler.AssetManager = Loader;
        Handler.CloudManager = Cloud;
        Handler.Scan = StateAnimatorsForTests.Add(new SceneObject("Scan"), "Scan", "Scanoff");
        Handler.CloseButton = new SceneObject("Close");
        Handler.SettingsButton = new SceneObject("Settings");
        Handler.MenuButton = new SceneObject("Menu");
        Handler.TorchButton = new SceneObject("Torch");
        Handler.RecentButton = new SceneObject("Recent");
        Desk = (VirtualDeskSource)Engine.Source!;
        Assert.True(StepUntil(() => Recognition.IsInitialized), "recognition never initialised");
    }

    public AppTestWorld World { get; }

    public MemoryLogSink Log => World.Log;

    public ArEngine Engine { get; }

    public VirtualDeskSource Desk { get; }

    public ObserverBehaviour Observer { get; }

    public DynamicLoadAssets Loader { get; }

    public CloudTrackbleEventHandler Handler { get; }

    public CloudRecognition Recognition { get; }

    public SimpleCloudHandler Cloud { get; }

    /// <summary>World time in seconds.</summary>
    public double Now => World.World.Time.Time;

    /// <summary>Where the desk lays the named demo card (the user's knowledge of their own desk, never the tracker's).</summary>
    public static DeskCard CardOnDesk(string name) => DeskLayout.Arrange(DeskCards.Load(DemoContent.Path)).Cards.Single(c => c.Name == name);

    /// <summary>The result the service gives for a demo card, with its metadata as published.</summary>
    public static CloudSearchResult ResultFor(string name)
    {
        var card = DemoContent.Cards().Single(c => c.Name == name);
        return new CloudSearchResult(card.Id, card.Name, File.ReadAllText(card.MetadataFile), 5);
    }

    /// <summary>Steps frames of 1/60 s about every 1/60 s until the condition holds; false when the time ran out.</summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 30) => RealTimeStepping.Until(() => World.Step(), condition, timeoutSeconds);

    public string Trace() => string.Join("\n", Log.Messages.TakeLast(30));

    public void Dispose() => World.Dispose();
}
