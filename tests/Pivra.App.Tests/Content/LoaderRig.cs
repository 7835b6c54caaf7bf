using System.Reflection;
using Pivra.Engine;

namespace Pivra.App.Tests.Content;

/// <summary>The loader as the main scene holds it: on the first child of "ImageTarget", with a filled bar.</summary>
internal sealed class LoaderRig : IDisposable
{
    public LoaderRig()
    {
        SceneObject? target = null;
        DynamicLoadAssets? loader = null;
        Image? bar = null;
        World = new AppTestWorld(_ =>
        {
            target = new SceneObject("ImageTarget");
            var child = new SceneObject("ContentLoader");
            child.Transform.SetParent(target.Transform);
            loader = child.AddComponent<DynamicLoadAssets>();
            var barObject = new SceneObject("Loadingbar", rect: true);
            bar = barObject.AddComponent<Image>();
            bar.Type = ImageType.Filled;
            loader.Loadingbar = barObject.Transform;
        });
        (Target, Loader, Bar) = (target!, loader!, bar!);
        World.Step();
    }

    public AppTestWorld World { get; }

    public DynamicLoadAssets Loader { get; }

    public Image Bar { get; }

    public SceneObject Target { get; }

    public MemoryLogSink Log => World.Log;

    /// <summary>No routine runs any more: the load has ended one way or another.</summary>
    public bool Idle => World.World.Routines.Count == 0;

    public static JsonValue Metadata(string category = "Invitation") =>
        JsonValue.Parse($$$"""{"productCategory":"{{{category}}}","invitationVideo":"http://127.0.0.1:9/none.mp4","rsvp":true,"vendor":{"vendor":false}}""");

    public string CacheFile(string name) => World.Data("/3D/" + name);

    public static SceneObject? Placed(string name) => SceneObject.Find(name + "(Clone)");

    /// <summary>Found: starts loading <paramref name="link"/>, steps until <paramref name="until"/> and returns the bar of each frame.</summary>
    public List<float> Scan(string link, Func<bool> until, JsonValue? metadata = null, double timeout = 20)
    {
        var fills = new List<float>();
        Loader.trackinglost = true;
        Loader.CloudDownload(link, metadata ?? Metadata());
        World.StepUntil(() =>
        {
            fills.Add(Bar.FillAmount);
            return until();
        }, timeout);
        return fills;
    }

    /// <summary>Lost, as the tracking handler reports it.</summary>
    public void Lose()
    {
        Loader.trackinglost = false;
        Loader.DestroyClone();
        Loader.ResetLoading();
    }

    /// <summary>What the loader still holds once its routines ended: the request and the open bundle.</summary>
    public (object? Request, object? Bundle) Held()
    {
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        var type = typeof(DynamicLoadAssets);
        return (type.GetField("_request", Private)!.GetValue(Loader), type.GetField("bundle", Private)!.GetValue(Loader));
    }

    public void Dispose() => World.Dispose();
}
