using System.Collections.Concurrent;
using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// One running engine: its scenes, objects, routines, time, input, device and window. The world is
/// current on the thread that steps it; everything the system does runs there.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic]
    private static World? _current;

    private readonly Dictionary<FramePhase, List<Action>> _hooks = [];
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<IDisposable> _owned = [];
    private double _lastClock;
    private double _fixedAccumulator;
    private bool _paused;

    public World(IRenderBackend? backend = null, IClock? clock = null)
    {
        Backend = backend ?? new HeadlessBackend();
        Clock = clock ?? new SystemClock();
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        _lastClock = Clock.Now;
        _current = this;
    }

    /// <summary>The world stepped on this thread, if any.</summary>
    public static World? Current => _current;

    public static World Require() => _current ?? throw new InvalidOperationException("No world runs on this thread.");

    public IRenderBackend Backend { get; }

    public IClock Clock { get; }

    public Logger Logger { get; } = new();

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public PlatformContext Platform { get; } = new();

    /// <summary>Rigid bodies, integrated once per fixed step after the behaviours' FixedUpdate.</summary>
    public PhysicsWorld Physics { get; } = new();

    public ObjectRegistry Objects { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>The world's subsystems, filled by the composition root's <c>Map…</c> calls.</summary>
    public WorldServices Services { get; } = new();

    public Vector2 ScreenSize => Backend.ScreenSize;

    /// <summary>Makes this world current on the calling thread (tests that build scenes before stepping).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Runs <paramref name="action"/> at the given point of every frame.</summary>
    public void Hook(FramePhase phase, Action action)
    {
        if (!_hooks.TryGetValue(phase, out var list))
        {
            _hooks[phase] = list = [];
        }

        list.Add(action);
    }

    /// <summary>Disposed with the world (services started by subsystems).</summary>
    public T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>One frame, its length read from the clock.</summary>
    public void Step()
    {
        var now = Clock.Now;
        var delta = (float)(now - _lastClock);
        _lastClock = now;
        StepFrame(delta, now);
    }

    /// <summary>
    /// One frame of the given length. With a <see cref="ManualClock"/> the clock advances by the
    /// same amount, so real and scaled time agree.
    /// </summary>
    public void Step(float delta)
    {
        if (Clock is ManualClock manual)
        {
            manual.Advance(delta);
        }

        _lastClock = Clock.Now;
        StepFrame(delta, Clock.Now);
    }

    /// <summary>Steps frames of <paramref name="delta"/> until the condition holds; false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float delta = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(delta);
        }

        return condition();
    }

    /// <summary>Steps real frames until the window closes or the app quits, throttled to the target frame rate.</summary>
    public void Run()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Backend.CloseRequested && !Platform.QuitRequested)
        {
            var frameStart = watch.Elapsed.TotalSeconds;
            Step();
            var target = Time.TargetFrameRate;
            if (target > 0)
            {
                var remaining = (1.0 / target) - (watch.Elapsed.TotalSeconds - frameStart);
                if (remaining > 0.001)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(remaining));
                }
            }
        }
    }

    /*
     One frame, in this order (behaviour calls in plain words, hook points as FramePhase names):
       time         the frame's delta, clamped and scaled; frame count.
       Input        the window's input polled, then Input hooks: the interface routes the pointer
                    against the layout that was drawn last frame, so updates know what it is over.
       pause        OnApplicationPause when the window was minimised or restored.
       main queue   work posted from other threads.
       scenes       a requested scene change applied; then Start of behaviours enabled since the last frame.
       FixedStep    per fixed step (50 Hz, zero or more times): FixedUpdate, rigid bodies, then FixedStep hooks.
       Ar           the AR engine's step (tracking status reports reach behaviours before Update).
       Update       Update, then Update hooks.
       Routines     routines resumed, then Routines hooks.
       Tweens       tweens advanced, in the order they were created.
       Animators    animators advanced, after tweens, so an animator has the last word on what both move.
       LateUpdate   LateUpdate, then LateUpdate hooks.
       Layout       the interface laid out once: rectangles, clips and scroll lists, read by drawing
                    this frame and by ray casts until the next layout.
       Render       the window draws the 3D scene, then Render hooks (the interface draws here).
       EndOfFrame   end-of-frame routines resumed, then EndOfFrame hooks.
       destroy      objects and components destroyed this frame: OnDisable, OnDestroy.
       Present      the frame shown, then Present hooks.
    */
    private void StepFrame(float delta, double realNow)
    {
        _current = this;
        delta = Math.Clamp(delta, 0, FrameTime.MaximumDeltaTime);
        Time.UnscaledDeltaTime = delta;
        Time.DeltaTime = delta * Time.TimeScale;
        Time.Time += Time.DeltaTime;
        Time.RealTime = realNow;
        Time.FrameCount++;

        Input.BeginFrame();
        Backend.PollInput(Input);
        Input.SampleTouches(Backend.ScreenSize.Y);
        Input.Orientation = Backend.ScreenSize.X > Backend.ScreenSize.Y ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
        RunHooks(FramePhase.Input);
        UpdatePause();

        while (_mainThreadQueue.TryDequeue(out var action))
        {
            Log.Guard(action);
        }

        Scenes.Tick();
        Objects.RunStarts();

        _fixedAccumulator += Time.DeltaTime;
        while (_fixedAccumulator >= Time.FixedDeltaTime)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            Time.FixedTime += Time.FixedDeltaTime;
            Time.InFixedStep = true;
            Objects.ForEachActive(b => b.FixedUpdate());
            Physics.Step(Time.FixedDeltaTime);
            RunHooks(FramePhase.FixedStep);
            Time.InFixedStep = false;
        }

        RunHooks(FramePhase.Ar);
        Objects.ForEachActive(b => b.Update());
        RunHooks(FramePhase.Update);
        Routines.Tick();
        RunHooks(FramePhase.Routines);
        RunHooks(FramePhase.Tweens);
        RunHooks(FramePhase.Animators);
        Objects.ForEachActive(b => b.LateUpdate());
        RunHooks(FramePhase.LateUpdate);
        RunHooks(FramePhase.Layout);
        Backend.Render(this);
        RunHooks(FramePhase.Render);
        Routines.TickEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);
        Objects.FlushDestroyed();
        Backend.Present();
        RunHooks(FramePhase.Present);
    }

    /// <summary>
    /// Lays out and draws the current frame again, 3D scene and interface, over what was drawn. Only from
    /// an end-of-frame routine, before the frame is presented: a capture can put something into the frame,
    /// copy it, take it out and draw again, so that the window never shows it.
    /// </summary>
    public void Redraw()
    {
        RunHooks(FramePhase.Layout);
        Backend.Render(this);
        RunHooks(FramePhase.Render);
    }

    private void UpdatePause()
    {
        if (Backend.Minimised == _paused)
        {
            return;
        }

        _paused = Backend.Minimised;
        Objects.Pause(_paused);
    }

    /// <summary>Raises pause or resume on every active behaviour (the window minimised or restored).</summary>
    public void SetPaused(bool paused)
    {
        _paused = paused;
        Objects.Pause(paused);
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list))
        {
            return;
        }

        // Hooks are only ever added: one added by a hook first runs in the next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            Log.Guard(list[i]);
        }
    }

    public void Dispose()
    {
        if (Scenes.ActiveScene is { } scene)
        {
            scene.IsRunning = false;
            Objects.UnloadScene(scene);
        }

        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        _owned.Clear();
        Backend.Dispose();
        if (_current == this)
        {
            _current = null;
        }
    }
}
