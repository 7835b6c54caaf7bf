using System.Collections.Concurrent;
using OpenCvSharp;
using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Observing;
using Pivra.Ar.Recognition;
using Pivra.Ar.Tracking;
using Pivra.Engine;

namespace Pivra.Ar;

/// <summary>
/// Observes one recognised card: a thread of its own tracks the card in every camera frame from its pixels; once a
/// frame, on the main thread, the observer reports status changes and moves its object so that content placed under
/// it lies on the card. Until a card is given to it (by cloud recognition) it reports no pose, not observed.
/// </summary>
public sealed class ObserverBehaviour : Behaviour
{
    private readonly ConcurrentQueue<string> _failures = new();
    private ArEngine? _engine;
    private RecognitionClient? _client;
    private TrackerOptions? _trackerOptions;
    private string? _targetId;
    private CancellationTokenSource? _tracking;
    private Thread? _trackingThread;
    private PreparedTarget? _prepared;
    private TrackOutput? _output;
    private int _session;
    private int _fetchFailures;

    public event Action<ObserverBehaviour, TargetStatus>? OnTargetStatusChanged;

    public event Action<ObserverBehaviour>? OnBehaviourDestroyed;

    public TargetStatus TargetStatus { get; private set; } = TargetStatus.NotObserved;

    public string TargetName { get; private set; } = "";

    /// <summary>The recognised target this observer tracks; null before one is given or after clearing.</summary>
    public string? TargetId => _targetId;

    /// <summary>Failed attempts to fetch target pictures (for diagnostics and tests).</summary>
    public int PictureFetchFailures => Volatile.Read(ref _fetchFailures);

    /// <summary>The card's printed width in metres, once its picture was fetched.</summary>
    public double? TargetWidth => _targetId is { } id && Volatile.Read(ref _prepared) is { } prepared && prepared.Id == id ? prepared.Width : null;

    /// <summary>Takes on a recognition result: fetches its target picture and starts tracking it.</summary>
    internal void Configure(CloudSearchResult result, RecognitionClient client, TrackerOptions? trackerOptions)
    {
        StopTracking();
        _session++;
        _client = client;
        _trackerOptions = trackerOptions;
        _targetId = result.UniqueTargetId;
        TargetName = result.TargetName;
        StartTracking();
    }

    /// <summary>Forgets the target: no more tracking, and the status returns to no pose.</summary>
    internal void Clear()
    {
        StopTracking();
        ReturnTracker();
        _session++;
        _targetId = null;
    }

    protected override void Awake()
    {
        _engine = ArEngine.Instance;
        _engine?.Register(this);
    }

    protected override void OnEnable() => StartTracking();

    protected override void OnDisable()
    {
        StopTracking();
        _session++;
    }

    protected override void OnDestroy()
    {
        StopTracking();
        ReturnTracker();
        _engine?.Unregister(this);
        OnBehaviourDestroyed?.Invoke(this);
    }

    /// <summary>
    /// Main-thread step: raises a status change and places the object. Returns the frame the current pose belongs to,
    /// or null without one.
    /// </summary>
    internal Cameras.CameraFrame? ArStep()
    {
        if (IsDestroyed)
        {
            return null;
        }

        while (_failures.TryDequeue(out var failure))
        {
            Log.Warning(failure);
        }

        var output = Volatile.Read(ref _output);
        if (output is not null && output.Session != _session)
        {
            output = null;
        }

        var status = !IsActiveAndEnabled || _targetId is null ? TargetStatus.NotObserved
            : output?.Status ?? new TargetStatus(Status.NoPose, StatusInfo.Initializing);
        if (status != TargetStatus)
        {
            TargetStatus = status;
            OnTargetStatusChanged?.Invoke(this, status);
        }

        if (output?.LocalToCamera is not { } localToCamera || status.Status == Status.NoPose)
        {
            return null;
        }

        var cameraWorld = _engine?.MainCamera?.Transform.WorldMatrix ?? System.Numerics.Matrix4x4.Identity;
        var (position, rotation) = PoseConversion.ToWorld(localToCamera, cameraWorld);
        Transform.Position = position;
        Transform.Rotation = rotation;
        return output.Frame;
    }

    /// <summary>Stops the tracking thread and waits for it, so the next one may take over its tracker.</summary>
    internal void StopTracking()
    {
        _tracking?.Cancel();
        if (_trackingThread is { } thread && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }

        _trackingThread = null;
        _tracking = null;
    }

    private void StartTracking()
    {
        if (_tracking is not null || _targetId is null || _client is null || _engine is null || !IsActiveAndEnabled)
        {
            return;
        }

        // The tracking thread owns the token source and disposes it when it ends.
        var stop = _tracking = new CancellationTokenSource();
        var (session, client, engine, id, options) = (_session, _client, _engine, _targetId, _trackerOptions);
        _trackingThread = new Thread(() =>
        {
            using (stop)
            {
                TrackLoop(session, client, engine, id, options, stop.Token);
            }
        })
        { IsBackground = true, Name = "Observer " + TargetName };
        _trackingThread.Start();
    }

    /// <summary>Lends this observer's tracker back to the engine's cache, for the next sighting of the same card.</summary>
    internal void ReturnTracker()
    {
        if (Interlocked.Exchange(ref _prepared, null) is { } prepared)
        {
            if (_engine is { } engine)
            {
                engine.Trackers.Return(prepared);
            }
            else
            {
                prepared.Tracker.Dispose();
            }
        }
    }

    private void TrackLoop(int session, RecognitionClient client, ArEngine engine, string targetId, TrackerOptions? options, CancellationToken token)
    {
        Cv2.SetNumThreads(1);
        if (_prepared is { } held && held.Id != targetId)
        {
            engine.Trackers.Return(held);
            Volatile.Write(ref _prepared, null);
        }

        var prepared = _prepared ?? engine.Trackers.Take(targetId, token) ?? BuildTarget(client, targetId, options, token);
        if (prepared is null)
        {
            return;
        }

        Volatile.Write(ref _prepared, prepared);
        var tracker = prepared.Tracker;
        var targetSize = tracker.TargetSize;
        var interpreter = new StatusInterpreter((options ?? TrackerOptions.Default).TrackedScore);
        long sequence = 0;
        var failed = false;
        while (!token.IsCancellationRequested)
        {
            if (engine.Source?.Frames.WaitNewer(sequence, TimeSpan.FromSeconds(1), token) is not { } frame)
            {
                continue;
            }

            sequence = frame.Sequence;
            try
            {
                Volatile.Write(ref _output, Track(tracker, interpreter, frame, targetSize, prepared.Width, session));
                failed = false;
            }
            catch (Exception e) when (e is OpenCVException or ArgumentException or InvalidOperationException)
            {
                // One bad frame loses the pose, not the observer; the next frame is tried afresh.
                if (!failed)
                {
                    _failures.Enqueue($"Tracking {TargetName} failed on a frame: {e.Message}");
                }

                failed = true;
                tracker.Reset();
                Volatile.Write(ref _output, new TrackOutput(session, new TargetStatus(Status.NoPose, StatusInfo.Unknown), null, frame));
            }
        }
    }

    private static TrackOutput Track(PlanarTracker tracker, StatusInterpreter interpreter, Cameras.CameraFrame frame, Size targetSize, double width, int session)
    {
        using var mat = frame.ToMat();
        var result = tracker.Process(mat);
        var mean = Cv2.Mean(mat);
        var brightness = 0.114 * mean.Val0 + 0.587 * mean.Val1 + 0.299 * mean.Val2;
        var status = interpreter.Interpret(result, brightness, frame.Width, frame.Time);
        System.Numerics.Matrix4x4? localToCamera = null;
        if (result.HasPose && PlanarTracker.EstimatePose(result, targetSize, width, frame.Intrinsics) is { } pose)
        {
            localToCamera = PoseConversion.LocalToCamera(pose.CameraFromTarget, width);
        }

        return new TrackOutput(session, status, localToCamera, frame);
    }

    /// <summary>
    /// Fetches the target's picture and builds its tracker. While the service cannot be reached it is asked again after
    /// a wait that doubles up to a cap, and a failure is logged only when it differs from the one before.
    /// </summary>
    private PreparedTarget? BuildTarget(RecognitionClient client, string targetId, TrackerOptions? options, CancellationToken token)
    {
        var retry = _engine?.Options ?? new ArOptions();
        var backoff = new ReconnectBackoff(retry.RetryDelay, retry.MaxRetryDelay);
        string? lastFailure = null;
        while (!token.IsCancellationRequested)
        {
            try
            {
                var (image, width) = client.GetTargetImageAsync(targetId, token).GetAwaiter().GetResult();
                if (width is null)
                {
                    _failures.Enqueue($"The recognition service gave no width for target {TargetName}; assuming {DeskCards.DefaultWidthMetres} m.");
                }

                var prepared = TrackerCache.Build(targetId, image, width ?? DeskCards.DefaultWidthMetres, options);
                if (prepared is null)
                {
                    _failures.Enqueue($"The picture of target {TargetName} is no image: it cannot be tracked.");
                }

                return prepared;
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
                return null;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or OpenCVException)
            {
                var failure = $"Fetching the picture of target {TargetName} failed: {e.Message}";
                if (failure != lastFailure)
                {
                    _failures.Enqueue(failure);
                    lastFailure = failure;
                }

                Interlocked.Increment(ref _fetchFailures);
                token.WaitHandle.WaitOne(backoff.Next());
            }
        }

        return null;
    }
}
