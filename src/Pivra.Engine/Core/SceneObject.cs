/*
 * Ties one Transform (a RectTransform for interface objects) to a list of components and a Scene.
 * The hierarchy lives in the transforms: active state, searches and scene changes walk
 * Transform.Parent or its children and step back through Transform.SceneObject.
 * Transform.SetParent calls OnParentChanged so that an object sits in its scene's root list only
 * while it has no parent, and a subtree takes its new parent's scene. Lifecycle work, such as
 * announcing components, activation and destruction, is passed to the current World's Objects.
 * Without a world, adding, activating and destroying skip that step, while the scene-wide queries
 * go through World.Require.
 */
namespace Pivra.Engine;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object in the scene that is being built or, outside a build, the active scene.</summary>
    public SceneObject(string name = "Object", bool rect = false)
        : this(name, rect, World.Current?.Scenes.CreationScene)
    {
    }

    /// <summary>
    /// A null scene leaves the object outside scenes. The transform exists before AddRoot runs, so
    /// the scene receives an object whose Transform can already be read.
    /// </summary>
    internal SceneObject(string name, bool rect, Scene? scene)
    {
        Name = name;
        Transform = rect ? new RectTransform(this) : new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene holding the object; null for templates that live outside scenes.</summary>
    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recurses up the parents, so one inactive ancestor makes the whole branch below it inactive
    /// while each object keeps its own flag.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        // Must be taken before the flag flips, since ActiveInHierarchy is computed on demand. The
        // array follows SelfAndDescendants order, self first. Under an inactive parent the entries
        // are all false both before and after, so the comparison shows no real change.
        var before = SelfAndDescendants().Select(o => o.ActiveInHierarchy).ToArray();
        _activeSelf = value;
        World.Current?.Objects.OnActiveChanged(this, before);
    }

    /// <summary>
    /// Changes the flag without telling the world, so no activation handling follows from it.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Checked first so that a wrong type gives a clear ArgumentException and not a failed cast
        // after construction. CreateInstance also needs a public parameterless constructor.
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type} is not a component.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    public Component AddComponent(Component component)
    {
        // Attached and listed before the world hears of it, so code run by OnComponentAdded can
        // already find the component through this object.
        component.Attach(this);
        _components.Add(component);
        World.Current?.Objects.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Skips OnComponentAdded, so whoever clones must announce the component itself. Appending in
    /// the template's order keeps indices equal, which Instantiate&lt;T&gt; relies on.
    /// </summary>
    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Returns the first match in the order components were added, passing over destroyed ones that
    /// are still listed. T may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type) =>
        _components.FirstOrDefault(c => !c.IsDestroyed && type.IsInstanceOfType(c));

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result.ToArray();
    }

    /// <summary>
    /// Starts at this object, then climbs to the root; inactive objects are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Depth first, parents before children, siblings in order. Without includeInactive an inactive
    /// object ends its branch, which loses nothing because everything below it is inactive as well.
    /// </summary>
    private static void Collect<T>(SceneObject o, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy)
        {
            return;
        }

        result.AddRange(o.GetComponents<T>());
        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject, includeInactive, result);
        }
    }

    public IEnumerable<SceneObject> SelfAndDescendants() => Transform.SelfAndDescendants().Select(t => t.SceneObject);

    /// <summary>Calls every method of that name on the object's behaviours; a receiver is optional.</summary>
    public void SendMessage(string method, object? argument = null)
    {
        // Iterates over a copy, because a called method may add or remove components and that
        // would break enumeration of the live list.
        foreach (var c in _components.ToArray())
        {
            var type = c.GetType();
            // Looks up a public method by the argument's runtime type. If none fits, or the
            // argument is null, the parameterless method of that name is tried, and a component
            // with neither is skipped.
            var withArg = argument is null ? null : type.GetMethod(method, [argument.GetType()]);
            if (withArg is not null)
            {
                withArg.Invoke(c, [argument]);
                continue;
            }

            type.GetMethod(method, Type.EmptyTypes)?.Invoke(c, null);
        }
    }

    /// <summary>
    /// Runs after Transform.Parent has its new value. An object that loses its parent stays in its
    /// current scene and becomes a root there.
    /// </summary>
    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.SceneObject.Scene;
        if (Transform.Parent is null)
        {
            Scene?.AddRoot(this);
        }
        else
        {
            // Must precede the loop below, which overwrites Scene and with it the reference to the
            // old root list.
            Scene?.RemoveRoot(this);
            if (parentScene != Scene)
            {
                foreach (var o in SelfAndDescendants())
                {
                    o.Scene = parentScene;
                }
            }
        }
    }

    /// <summary>
    /// Sets the scene on the whole subtree, but only a parentless object is listed as a root.
    /// Removal from a previous scene's roots is done by DetachFromScene, not here.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        foreach (var o in SelfAndDescendants())
        {
            o.Scene = scene;
        }

        if (Transform.Parent is null)
        {
            scene?.AddRoot(this);
        }
    }

    internal void DetachFromScene()
    {
        // Comes first because the loop clears Scene, after which the root list could no longer be
        // reached.
        Scene?.RemoveRoot(this);
        foreach (var o in SelfAndDescendants())
        {
            o.Scene = null;
        }
    }

    public override string ToString() => Name;

    // Scene-wide queries, on the world running on this thread.
    public static SceneObject? Find(string name) => World.Require().Objects.Find(name);

    public static SceneObject? FindWithTag(string tag) => World.Require().Objects.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => World.Require().Objects.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Require().Objects.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Require().Objects.FindObjectsOfType<T>(includeInactive);

    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        World.Require().Objects.Instantiate(template, parent);

    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(component.SceneObject, parent);
        // The copy's counterpart is found by position: a component at index 2 of the template maps
        // to index 2 of the copy. This holds only while cloning keeps every component in order,
        // including destroyed ones still listed.
        var index = component.SceneObject.Components.ToList().IndexOf(component);
        return (T)copy.Components[index];
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? target) => World.Current?.Objects.Destroy(target);

    public static void Destroy(Component? target) => World.Current?.Objects.Destroy(target);

    public static void DestroyImmediate(SceneObject? target) => World.Current?.Objects.DestroyNow(target);

    /// <summary>A template object that lives outside any scene (a bundle's object, a list item).</summary>
    public static SceneObject CreateTemplate(string name, bool rect = false) => new(name, rect, null);
}
