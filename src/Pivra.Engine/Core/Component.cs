namespace Pivra.Engine;

/// <summary>A piece of behaviour or data attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal Component CloneShallow() => (Component)MemberwiseClone();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the component's object is instantiated, after fields were copied and remapped.</summary>
    protected internal virtual void OnCloned()
    {
    }

    /// <summary>Engine-side teardown, run once when the component is destroyed (after OnDestroy of behaviours).</summary>
    protected internal virtual void OnRemoved()
    {
    }

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name ?? "(detached)"}";
}
