using System.Collections.Concurrent;
using System.Diagnostics;
using Pivra.Ar.Recognition;
using Pivra.Engine;

namespace Pivra.Ar;

/// <summary>
/// Cloud recognition: while enabled and initialised, sends the part of the camera picture the user sees (scaled down,
/// JPEG) to the recognition service a few times a second at most and only when it changed, and raises what the service
/// found on the main thread, each target once per enabling; a target held back (just lost) is passed over for a moment.
/// Disabled means no queries; answers that arrive after disabling are dropped. Failing requests are retried ever less
/// often (exponential back-off, capped); the service becoming unreachable, and reachable again, is logged and raised
/// once per change.
/// </summary>
public sealed class CloudRecognition : Behaviour
{
    /// <summary>Mean gray-level change of the thumbnail below which a picture counts as unchanged.</summary>
    private const double ChangeThreshold = 1.5;

    private readonly List<Action<CloudRecognition>> _initializedHandlers = [];
    private readonly List<Action<CloudSearchResult>> _resultHandlers = [];
    private readonly List<Action<bool>> _stateHandlers = [];
    private readonly List<Action<bool>> _serviceHandlers = [];
    private readonly ConcurrentDictionary<string, long> _heldBack = new(StringComparer.Ordinal);
    private readonly List<ObserverBehaviour> _observers = [];
    private readonly ConcurrentQueue<(int Session, CloudSearchResult Result)> _found = new();
    private readonly ConcurrentQueue<(bool Reachable, string Text)> _serviceChanges = new();
    private RecognitionClient? _client;
    private ArEngine? _engine;
    private CancellationTokenSource? _querying;
    private int _session;
    private bool _initialized;
    private bool _missingServiceLogged;
    private int _queriesSent;
    private int _framesUnchanged;
    private volatile bool _unreachable;

    public bool IsInitialized => _initialized;

    /// <summary>True while queries are being sent.</summary>
    public bool IsScanning => _querying is not null;

    /// <summary>Queries answered since the component started (for diagnostics and tests).</summary>
    public int QueriesSent => Volatile.Read(ref _queriesSent);

    /// <summary>Camera frames passed over because the picture had not changed since the last answered query.</summary>
    public int FramesUnchanged => Volatile.Read(ref _framesUnchanged);

    /// <summary>False from a failed request until a request succeeds again.</summary>
    public bool IsServiceReachable => !_unreachable;

    /// <summary>Registers a handler told on the main thread when the service stops answering (false) and answers again (true).</summary>
    public void RegisterOnServiceStateChangedHandler(Action<bool> handler) => _serviceHandlers.Add(handler);

    /// <summary>
    /// Passes over results naming <paramref name="targetId"/> for <see cref="ArOptions.HoldBackTime"/>: a card that was
    /// just lost, still partly in view, is not taken for a new find while another card may be in view.
    /// </summary>
    public void HoldBack(string targetId)
    {
        ArgumentNullException.ThrowIfNull(targetId);
        var span = _engine?.Options.HoldBackTime ?? new ArOptions().HoldBackTime;
        _heldBack[targetId] = Environment.TickCount64 + (long)span.TotalMilliseconds;
    }

    /// <summary>True while results naming the target are passed over.</summary>
    public bool IsHeldBack(string targetId)
    {
        if (!_heldBack.TryGetValue(targetId, out var until))
        {
            return false;
        }

        if (Environment.TickCount64 < until)
        {
            return true;
        }

        _heldBack.TryRemove(new KeyValuePair<string, long>(targetId, until));
        return false;
    }

    public void RegisterOnInitializedHandler(Action<CloudRecognition> handler)
    {
        _initializedHandlers.Add(handler);
        if (_initialized)
        {
            handler(this);
        }
    }

    public void RegisterOnNewSearchResultHandler(Action<CloudSearchResult> handler) => _resultHandlers.Add(handler);

    public void RegisterOnStateChangedHandler(Action<bool> handler) => _stateHandlers.Add(handler);

    /// <summary>Stops the observers of earlier results; with <paramref name="destroyObjects"/> their objects go too.</summary>
    public void ClearObservers(bool destroyObjects)
    {
        foreach (var observer in _observers)
        {
            if (observer.IsDestroyed)
            {
                continue;
            }

            if (destroyObjects)
            {
                SceneObject.Destroy(observer.SceneObject);
            }
            else
            {
                observer.Clear();
            }
        }

        _observers.Clear();
    }

    /// <summary>Tracks the result's card on <paramref name="target"/>, adding an observer there if it has none.</summary>
    public ObserverBehaviour? EnableObserver(CloudSearchResult result, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(target);
        if (_client is null)
        {
            Log.Error("Cloud recognition is not initialised: no observer enabled.");
            return null;
        }

        var observer = target.GetComponent<ObserverBehaviour>() ?? target.AddComponent<ObserverBehaviour>();
        observer.Configure(result, _client, _engine?.Options.Tracker);
        observer.Enabled = true;
        if (!_observers.Contains(observer))
        {
            _observers.Add(observer);
        }

        return observer;
    }

    protected override void Awake()
    {
        _engine = ArEngine.Instance;
        _engine?.Register(this);
    }

    protected override void OnEnable()
    {
        _session++;
        if (_initialized)
        {
            StartQuerying();
            RaiseState(true);
        }
    }

    protected override void OnDisable()
    {
        _session++;
        var wasScanning = IsScanning;
        StopQuerying();
        if (_initialized && wasScanning)
        {
            RaiseState(false);
        }
    }

    protected override void OnDestroy()
    {
        StopQuerying();
        _engine?.Unregister(this);
    }

    /// <summary>Main-thread step of each frame: initialise once the camera runs, then hand over results and log failures.</summary>
    internal void ArStep()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!_initialized)
        {
            TryInitialize();
            return;
        }

        while (_serviceChanges.TryDequeue(out var change))
        {
            if (change.Reachable)
            {
                Log.Info(change.Text);
            }
            else
            {
                Log.Warning(change.Text);
            }

            foreach (var handler in _serviceHandlers.ToArray())
            {
                handler(change.Reachable);
            }
        }

        while (_found.TryDequeue(out var item))
        {
            // A result of an earlier enabling, or one that came after disabling, is stale.
            if (item.Session != _session || !IsActiveAndEnabled)
            {
                continue;
            }

            foreach (var handler in _resultHandlers.ToArray())
            {
                handler(item.Result);
            }
        }
    }

    internal void StopQuerying()
    {
        // The querying thread owns the token source and disposes it when it ends.
        _querying?.Cancel();
        _querying = null;
    }

    private void TryInitialize()
    {
        if (_engine is not { IsInitialized: true } engine)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(engine.Options.RecognitionUrl))
        {
            if (!_missingServiceLogged)
            {
                _missingServiceLogged = true;
                Log.Error("Cloud recognition has no service address: no cards will be recognised.");
            }

            return;
        }

        try
        {
            _client = engine.RecognitionClient;
        }
        catch (ArgumentException e)
        {
            _missingServiceLogged = true;
            Log.Error(e.Message);
            return;
        }

        _initialized = true;
        foreach (var handler in _initializedHandlers.ToArray())
        {
            handler(this);
        }

        if (IsActiveAndEnabled)
        {
            StartQuerying();
            RaiseState(true);
        }
    }

    private void RaiseState(bool scanning)
    {
        foreach (var handler in _stateHandlers.ToArray())
        {
            handler(scanning);
        }
    }

    private void StartQuerying()
    {
        if (_querying is not null || _client is null || _engine is null)
        {
            return;
        }

        var stop = _querying = new CancellationTokenSource();
        var session = _session;
        var client = _client;
        var engine = _engine;
        var thread = new Thread(() =>
        {
            using (stop)
            {
                QueryLoop(engine, client, session, stop.Token);
            }
        })
        { IsBackground = true, Name = "Cloud recognition" };
        thread.Start();
    }

    private void QueryLoop(ArEngine engine, RecognitionClient client, int session, CancellationToken token)
    {
        var options = engine.Options;
        var reported = new HashSet<string>(StringComparer.Ordinal);
        byte[]? lastSent = null;
        long lastSequence = 0;
        var sinceQuery = Stopwatch.StartNew();
        var first = true;
        var failures = 0;
        var backoff = new ReconnectBackoff(options.RetryDelay, options.MaxRetryDelay);
        while (!token.IsCancellationRequested)
        {
            if (engine.Source?.Frames.WaitNewer(lastSequence, TimeSpan.FromSeconds(1), token) is not { } frame)
            {
                continue;
            }

            lastSequence = frame.Sequence;
            var wait = options.QueryInterval - sinceQuery.Elapsed;
            if (!first && wait > TimeSpan.Zero)
            {
                if (token.WaitHandle.WaitOne(wait))
                {
                    break;
                }

                frame = engine.Source?.Frames.Latest ?? frame;
                lastSequence = frame.Sequence;
            }

            // The user sees only the middle of the picture: a card in the hidden margins is no card in view.
            var crop = FrameSampler.VisibleCrop(frame.Width, frame.Height, engine.ViewAspect);
            var thumbnail = FrameSampler.Thumbnail(frame, crop);
            if (FrameSampler.Difference(thumbnail, lastSent) < ChangeThreshold)
            {
                Interlocked.Increment(ref _framesUnchanged);
                continue;
            }

            first = false;
            sinceQuery.Restart();
            try
            {
                var jpeg = FrameSampler.Jpeg(frame, crop, options.QueryWidth);
                var results = client.QueryAsync(jpeg, token, options.QueryResults).GetAwaiter().GetResult();
                Interlocked.Increment(ref _queriesSent);
                if (_unreachable)
                {
                    _unreachable = false;
                    _serviceChanges.Enqueue((true, $"The recognition service answers again, after {failures} failed requests."));
                }

                failures = 0;
                backoff.Reset();
                var heldBack = false;
                CloudSearchResult? found = null;
                foreach (var r in results)
                {
                    if (reported.Contains(r.UniqueTargetId))
                    {
                        continue;
                    }

                    if (IsHeldBack(r.UniqueTargetId))
                    {
                        heldBack = true;
                        continue;
                    }

                    found = r;
                    break;
                }

                // A picture whose only new card was held back is asked about again once the hold ends.
                lastSent = heldBack && found is null ? null : thumbnail;
                if (found is not null)
                {
                    reported.Add(found.UniqueTargetId);
                    engine.Trackers.Prepare(client, found.UniqueTargetId, options.Tracker);
                    _found.Enqueue((session, found));
                }
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // Left unsent: the picture is tried again after a wait that doubles with every failure in a row.
                failures++;
                if (!_unreachable)
                {
                    _unreachable = true;
                    _serviceChanges.Enqueue((false, $"Cloud recognition request failed: {e.Message} (retrying less often until the service answers)"));
                }

                if (token.WaitHandle.WaitOne(backoff.Next()))
                {
                    break;
                }
            }
        }
    }
}
