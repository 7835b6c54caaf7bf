namespace Pivra.Engine;

/// <summary>Loading of a named object template; the template is built on the main thread at the next frame's queue.</summary>
public sealed class AssetLoadOperation : IAsyncOperation
{
    private bool _done;

    internal AssetLoadOperation(ContentBundle bundle, string name)
    {
        Name = name;
        if (World.Current is { } world)
        {
            world.Post(() => Complete(bundle.LoadAsset(name)));
        }
        else
        {
            Complete(bundle.LoadAsset(name));
        }
    }

    public string Name { get; }

    public bool IsDone => _done;

    public float Progress => _done ? 1f : 0f;

    /// <summary>The template object, outside any scene; null if the bundle holds no template of that name.</summary>
    public SceneObject? Asset { get; private set; }

    private void Complete(SceneObject? asset)
    {
        Asset = asset;
        _done = true;
    }
}
