namespace Pivra.Engine;

/// <summary>A loaded scene: its root objects, built by a scene builder.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>True while the scene is the running one (its objects get lifecycle calls).</summary>
    public bool IsRunning { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public IEnumerable<SceneObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => Name;
}
