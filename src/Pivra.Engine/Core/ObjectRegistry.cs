/*
 * Keeps the behaviours of running scenes and calls their lifecycle methods, using the Awoken,
 * EnabledCalled and Started flags on each behaviour to avoid repeating a step. Behaviours arrive
 * through OnComponentAdded, OnActiveChanged, ActivateScene or Instantiate, are woken by Wake, and
 * wait in a queue for RunStarts; ForEachActive reaches a behaviour only after that. Destroy queues
 * its target and FlushDestroyed carries it out, while DestroyNow acts at once. Callbacks may add,
 * disable or destroy things during a pass, so the main loops run over snapshots and check state
 * again before each call.
 */
namespace Pivra.Engine;

/// <summary>
/// Drives the lifecycle of behaviours in the running scene. Behaviours that appear during a frame
/// wait in a pending list until the next update pass; destruction waits until the end of the frame.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly World _world;
    /// <summary>
    /// The list gives the calling order and the set a quick membership test. They hold the same
    /// behaviours, so change both together, as AddLive and TearDown do.
    /// </summary>
    private readonly List<Behaviour> _live = [];
    private readonly HashSet<Behaviour> _liveSet = [];
    /// <summary>
    /// Paired with its set in the same way, so that a behaviour is queued at most once.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = [];
    private readonly HashSet<Behaviour> _pendingStartSet = [];
    private readonly List<object> _pendingDestroy = [];

    internal ObjectRegistry(World world) => _world = world;

    public int LiveBehaviourCount => _live.Count;

    private static bool IsRunning(SceneObject o) => o.Scene?.IsRunning == true && !o.IsDestroyed;

    /// <summary>
    /// In a scene that is not running nothing happens here; ActivateScene collects its behaviours
    /// later.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b && IsRunning(c.SceneObject))
        {
            Register(b);
        }
    }

    /// <summary>
    /// A behaviour on an inactive object becomes live without being woken; its Awake waits until
    /// OnActiveChanged sees the object turn active.
    /// </summary>
    private void Register(Behaviour b)
    {
        AddLive(b);
        if (b.SceneObject.ActiveInHierarchy)
        {
            Wake(b);
        }
    }

    /// <summary>
    /// Can be called repeatedly, as the flags let through only the steps still due. Each flag is
    /// set before its callback, so a callback that leads back here does not run itself again.
    /// </summary>
    private void Wake(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Log.Guard(b.Awake);
        }

        // Tested after Awake, which may have changed the answer: an Awake that sets Enabled to
        // false gets no OnEnable and is not queued for Start.
        if (b.Enabled && !b.EnabledCalled && b.SceneObject.ActiveInHierarchy && !b.IsDestroyed)
        {
            b.EnabledCalled = true;
            Log.Guard(b.OnEnable);
            if (!b.Started && _pendingStartSet.Add(b))
            {
                _pendingStart.Add(b);
            }
        }
    }

    /// <summary>
    /// For a behaviour whose object went inactive. Routines stop even if the behaviour was already
    /// disabled, whereas clearing Enabled alone leaves them running.
    /// </summary>
    private void Sleep(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Log.Guard(b.OnDisable);
        }

        _world.Routines.StopAll(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // On an inactive object the change needs no action now, since Wake reads Enabled when the
        // object becomes active.
        if (!_liveSet.Contains(b) || !b.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (b.Enabled)
        {
            Wake(b);
        }
        else if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Log.Guard(b.OnDisable);
        }
    }

    /// <summary>
    /// The before array holds each object's activity ahead of the change, in the order of
    /// SelfAndDescendants, and is matched by position. With before = [true, true, false] and the
    /// root switched off, the first two objects are put to sleep and the third is skipped as
    /// unchanged. Objects beyond the array's end count as formerly inactive.
    /// </summary>
    internal void OnActiveChanged(SceneObject root, bool[] before)
    {
        if (!IsRunning(root))
        {
            return;
        }

        var i = 0;
        foreach (var o in root.SelfAndDescendants())
        {
            var was = i < before.Length && before[i];
            i++;
            var now = o.ActiveInHierarchy;
            if (was == now)
            {
                continue;
            }

            foreach (var b in o.GetComponents<Behaviour>())
            {
                if (now)
                {
                    Register(b);
                }
                else
                {
                    Sleep(b);
                }
            }
        }
    }

    internal void ActivateScene(Scene scene)
    {
        var behaviours = scene.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<Behaviour>()).ToArray();
        // All are made live before the first Awake, because OnBehaviourEnabledChanged ignores
        // behaviours that are not.
        foreach (var b in behaviours)
        {
            AddLive(b);
        }

        // Every Awake of the scene runs before any OnEnable, as a scene's objects expect of each other.
        foreach (var b in behaviours)
        {
            if (!b.Awoken && !b.IsDestroyed)
            {
                b.Awoken = true;
                Log.Guard(b.Awake);
            }
        }

        foreach (var b in behaviours)
        {
            Wake(b);
        }

        // Behaviours on inactive objects are registered but not woken.
        foreach (var o in scene.AllObjects().Where(o => !o.ActiveInHierarchy))
        {
            foreach (var b in o.GetComponents<Behaviour>())
            {
                AddLive(b);
            }
        }
    }

    private void AddLive(Behaviour b)
    {
        if (_liveSet.Add(b))
        {
            _live.Add(b);
        }
    }

    internal void UnloadScene(Scene scene)
    {
        // Copied first, as DestroyNow detaches the root from the scene while this loop runs.
        foreach (var root in scene.RootObjects.ToArray())
        {
            DestroyNow(root);
        }
    }

    internal void RunStarts()
    {
        // Repeats until the queue is empty, so a behaviour enabled by another's Start is started
        // in this same call. The queue is cleared before the callbacks, so what they add lands in
        // the next batch.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            _pendingStartSet.Clear();
            foreach (var b in batch)
            {
                // A behaviour disabled since it was queued is dropped, not held back. Started is
                // still false, so Wake queues it again when it is next enabled.
                if (!b.Started && b.IsActiveAndEnabled)
                {
                    b.Started = true;
                    Log.Guard(b.Start);
                }
            }
        }
    }

    /// <summary>
    /// Runs in order of registration over a snapshot: behaviours added by a callback miss this
    /// pass, and those destroyed or disabled by one are caught by the check.
    /// </summary>
    internal void ForEachActive(Action<Behaviour> call)
    {
        foreach (var b in _live.ToArray())
        {
            if (!b.Started || !b.IsActiveAndEnabled)
            {
                continue;
            }

            Log.Guard(call, b);
        }
    }

    internal void Pause(bool paused) => ForEachActive(b => b.OnApplicationPause(paused));

    /// <summary>
    /// The copy goes to the parent's scene, or to CreationScene if there is none. If that scene is
    /// not running, no lifecycle method is called here.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent)
    {
        var scene = parent?.SceneObject.Scene ?? _world.Scenes.CreationScene;
        var copy = CloneRemapper.Clone(template, scene, parent, template.Name + "(Clone)");
        if (copy.Scene?.IsRunning == true)
        {
            // One walk of the copy, in hierarchy order, with each object's activity found from its parent's.
            var objects = new List<(SceneObject Object, bool Active)>();
            Collect(copy, copy.ActiveInHierarchy, objects);
            // The whole copy is made live before anything is woken, so an Awake may switch other
            // behaviours of the copy on or off and have it noticed.
            foreach (var (o, _) in objects)
            {
                foreach (var c in o.Components)
                {
                    if (c is Behaviour { IsDestroyed: false } b)
                    {
                        AddLive(b);
                    }
                }
            }

            foreach (var (o, active) in objects)
            {
                if (active)
                {
                    foreach (var b in o.GetComponents<Behaviour>())
                    {
                        Wake(b);
                    }
                }
            }
        }

        return copy;
    }

    /// <summary>
    /// The flag passed in must be the object's activity in the hierarchy, not its own setting. A
    /// child that is active itself under an inactive parent gives false &amp;&amp; true, so it is
    /// recorded as inactive.
    /// </summary>
    private static void Collect(SceneObject o, bool active, List<(SceneObject, bool)> into)
    {
        into.Add((o, active));
        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject, active && child.SceneObject.ActiveSelf, into);
        }
    }

    /// <summary>
    /// Nothing is marked destroyed until the flush, so IsDestroyed stays false for the target until
    /// then. Null and targets already queued are ignored.
    /// </summary>
    public void Destroy(object? target)
    {
        if (target is null || _pendingDestroy.Contains(target))
        {
            return;
        }

        _pendingDestroy.Add(target);
    }

    internal void FlushDestroyed()
    {
        // Loops because an OnDisable or OnDestroy may call Destroy again; such targets go in the
        // same flush.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case SceneObject o:
                        DestroyNow(o);
                        break;
                    case Component c:
                        DestroyComponentNow(c);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Components of the whole hierarchy are torn down before any object is marked or detached, so
    /// their callbacks still find the parents, children and scene in place.
    /// </summary>
    public void DestroyNow(SceneObject? o)
    {
        if (o is null || o.IsDestroyed)
        {
            return;
        }

        var all = o.SelfAndDescendants().ToArray();
        foreach (var x in all)
        {
            foreach (var c in x.Components.ToArray())
            {
                TearDown(c);
            }
        }

        foreach (var x in all)
        {
            x.IsDestroyed = true;
        }

        o.Transform.SetParent(null);
        o.DetachFromScene();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Removal follows the teardown, so the component is still on its object during its own
        // OnDestroy.
        TearDown(c);
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>
    /// The order is OnDisable, OnDestroy, end of routines, removal from the lists, then OnRemoved.
    /// OnDisable needs an OnEnable before it and OnDestroy an Awake, so a behaviour that was never
    /// woken gets neither. IsDestroyed is set after those two, so they run while the component
    /// still counts as existing, and OnRemoved sees it as destroyed.
    /// </summary>
    private void TearDown(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (b.EnabledCalled)
            {
                b.EnabledCalled = false;
                Log.Guard(b.OnDisable);
            }

            if (b.Awoken)
            {
                Log.Guard(b.OnDestroy);
            }

            _world.Routines.StopAll(b);
            if (_liveSet.Remove(b))
            {
                _live.Remove(b);
            }

            if (_pendingStartSet.Remove(b))
            {
                _pendingStart.Remove(b);
            }
        }

        c.IsDestroyed = true;
        Log.Guard(c.OnRemoved);
    }

    /// <summary>
    /// A plain name matches at any depth. With a slash, the first part names an active root and the
    /// rest is searched below it: "Hud/Panel/Title" looks for "Panel/Title" under "Hud". Inactive
    /// objects are not returned in either case.
    /// </summary>
    public SceneObject? Find(string name)
    {
        var scene = _world.Scenes.ActiveScene;
        if (scene is null)
        {
            return null;
        }

        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var root = scene.RootObjects.FirstOrDefault(r => r.Name == name[..slash] && r.ActiveInHierarchy);
            var found = root?.Transform.Find(name[(slash + 1)..])?.SceneObject;
            return found is { ActiveInHierarchy: true } ? found : null;
        }

        return scene.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);
    }

    public SceneObject? FindWithTag(string tag) =>
        _world.Scenes.ActiveScene?.AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public SceneObject[] FindAllWithTag(string tag) =>
        _world.Scenes.ActiveScene?.AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToArray() ?? [];

    /// <summary>
    /// Gives an empty array, not null, when no scene is active.
    /// </summary>
    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class =>
        _world.Scenes.ActiveScene?.AllObjects()
            .Where(o => includeInactive || o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<T>())
            .ToArray() ?? [];
}
