using Pivra.Ar.Cameras;
using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Recognition;
using Pivra.Engine;

namespace Pivra.Ar;

/// <summary>
/// The AR tracking engine of one world: owns the camera source, hands frames to the AR camera, and runs the
/// recognition and observer components' main-thread step once a frame in <see cref="FramePhase.Ar"/>. Camera capture,
/// recognition requests and tracking run on threads of their own; everything they report surfaces here.
/// </summary>
[MappedBy(nameof(ArWorldExtensions.MapAr))]
public sealed class ArEngine : IDisposable
{
    private readonly World _world;
    private readonly List<ArCamera> _cameras = [];
    private readonly List<CloudRecognition> _recognitions = [];
    private readonly List<ObserverBehaviour> _observers = [];
    private long _lastSequence;
    private double _viewAspect;
    private string? _loggedCaptureError;
    private RecognitionClient? _recognitionClient;
    private bool _startedRaised;
    private bool _disposed;
    private Task<VirtualDeskSource>? _preparedDesk;

    internal ArEngine(World world, ArOptions options)
    {
        _world = world;
        Options = options;
        CameraDevice = new CameraDevice(this);
    }

    /// <summary>The engine of the world running on this thread, if it has one (a world without AR has none).</summary>
    public static ArEngine? Instance => World.Current?.Services.TryGet<ArEngine>();

    /// <summary>Raised on the main thread when the camera delivers its first frame after starting.</summary>
    public event Action? Started;

    public ArOptions Options { get; }

    public bool IsInitialized => Source is not null;

    public CameraDevice CameraDevice { get; }

    /// <summary>The running camera, once initialised.</summary>
    public ICameraSource? Source { get; private set; }

    /// <summary>The newest camera frame (any thread may read it).</summary>
    public CameraFrame? LatestFrame => Source?.Frames.Latest;

    internal World World => _world;

    /// <summary>Width over height of the view the camera picture is shown in (0 before the first frame); any thread may read it.</summary>
    internal double ViewAspect => Volatile.Read(ref _viewAspect);

    /// <summary>
    /// The client of the recognition service, shared by recognition and observers and closed with the engine;
    /// throws <see cref="ArgumentException"/> when the options name no usable address.
    /// </summary>
    internal RecognitionClient RecognitionClient =>
        _recognitionClient ??= new RecognitionClient(Options.RecognitionUrl ?? "", Options.RequestTimeout, Options.MaxResultBytes, Options.MaxPictureBytes);

    /// <summary>Trackers of recently seen targets, lent to observers.</summary>
    internal Observing.TrackerCache Trackers { get; } = new();

    /// <summary>Opens the camera named by the options; a camera that cannot be opened gives way to the virtual desk.</summary>
    public void Initialize()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Source is not null)
        {
            return;
        }

        Source = TakePreparedDesk() ?? OpenCamera();
        Log.Info($"AR camera: {Source.Description}");
        UpdateCameraRunning();
    }

    /// <summary>
    /// Opens the virtual desk in the background, so that <see cref="Initialize"/> finds it ready: reading and
    /// decoding the cards and building the desk's renderer take longer than a frame. Other cameras open in
    /// <see cref="Initialize"/> as before (a webcam only once it is wanted).
    /// </summary>
    public void Prepare()
    {
        if (_preparedDesk is not null || Source is not null || _disposed || !Options.Camera.Trim().Equals("virtual", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        _preparedDesk = Task.Run(() =>
        {
            var desk = CreateDesk();
            desk.PrepareRenderer();
            return desk;
        });
    }

    /// <summary>The desk <see cref="Prepare"/> opened (waiting for it if need be); null when there is none or it failed.</summary>
    private VirtualDeskSource? TakePreparedDesk()
    {
        if (_preparedDesk is not { } prepared)
        {
            return null;
        }

        _preparedDesk = null;
        try
        {
            var desk = prepared.GetAwaiter().GetResult();
            WarnIfEmpty(desk);
            return desk;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("The virtual desk could not be prepared in the background: " + e.Message);
            return null;
        }
    }

    internal void Attach(ArCamera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }

        UpdateCameraRunning();
    }

    internal void Detach(ArCamera camera)
    {
        _cameras.Remove(camera);
        UpdateCameraRunning();
    }

    internal void Register(CloudRecognition recognition)
    {
        if (!_recognitions.Contains(recognition))
        {
            _recognitions.Add(recognition);
        }
    }

    internal void Unregister(CloudRecognition recognition) => _recognitions.Remove(recognition);

    internal void Register(ObserverBehaviour observer)
    {
        if (!_observers.Contains(observer))
        {
            _observers.Add(observer);
        }
    }

    internal void Unregister(ObserverBehaviour observer) => _observers.Remove(observer);

    /// <summary>The AR camera that content is placed relative to: the first enabled one.</summary>
    internal ArCamera? MainCamera => _cameras.FirstOrDefault(c => c.IsActiveAndEnabled);

    /// <summary>One frame on the main thread: input to the virtual desk, the camera picture, results and statuses.</summary>
    internal void Step()
    {
        if (_disposed || Source is not { } source)
        {
            return;
        }

        var screen = _world.ScreenSize;
        Volatile.Write(ref _viewAspect, screen.X > 0 && screen.Y > 0 ? screen.X / (double)screen.Y : 0);
        if (source is VirtualDeskSource desk && source.IsRunning)
        {
            desk.HandleInput(_world.Input, _world.Time.UnscaledDeltaTime, _world.ScreenSize, !UiInput.IsPointerOverUi, !UiInput.IsTyping);
        }

        if (source is ThreadedCameraSource threaded && threaded.LastError != _loggedCaptureError)
        {
            _loggedCaptureError = threaded.LastError;
            if (_loggedCaptureError is not null)
            {
                Log.Error($"The camera failed: {_loggedCaptureError}");
            }
        }

        var latest = source.IsRunning ? source.Frames.Latest : null;
        if (latest is not null && latest.Sequence > _lastSequence)
        {
            _lastSequence = latest.Sequence;
            if (!_startedRaised)
            {
                _startedRaised = true;
                Started?.Invoke();
            }
        }

        foreach (var recognition in _recognitions.ToArray())
        {
            recognition.ArStep();
        }

        CameraFrame? shown = null;
        foreach (var observer in _observers.ToArray())
        {
            // The picture under tracked content is the frame its pose came from, so content never swims ahead of it.
            if (observer.ArStep() is { } tracked && (shown is null || tracked.Sequence > shown.Sequence))
            {
                shown = tracked;
            }
        }

        shown ??= latest;
        if (shown is not null)
        {
            foreach (var camera in _cameras)
            {
                camera.Show(shown);
            }
        }
    }

    private void UpdateCameraRunning()
    {
        if (Source is null)
        {
            return;
        }

        var wanted = _cameras.Any(c => c.IsActiveAndEnabled);
        if (wanted && !Source.IsRunning)
        {
            _startedRaised = false;
            Source.Start();
        }
        else if (!wanted && Source.IsRunning)
        {
            Source.Stop();
        }
    }

    private ICameraSource OpenCamera()
    {
        var choice = Options.Camera.Trim();
        if (choice.StartsWith("webcam", StringComparison.OrdinalIgnoreCase))
        {
            var index = 0;
            var rest = choice["webcam".Length..];
            if (rest.Length > 0 && !(rest[0] == ':' && int.TryParse(rest[1..], out index)))
            {
                Log.Error($"Camera \"{choice}\" is not webcam or webcam:N; using the virtual desk instead.");
                return OpenDesk();
            }

            if (WebcamSource.TryOpen(index) is { } webcam)
            {
                return webcam;
            }

            Log.Error($"No webcam {index} could be opened; using the virtual desk instead.");
            return OpenDesk();
        }

        if (choice.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = choice["file:".Length..];
            if (FileSource.TryOpen(path) is { } file)
            {
                return file;
            }

            Log.Error($"Camera file \"{path}\" holds no video or pictures; using the virtual desk instead.");
            return OpenDesk();
        }

        if (!choice.Equals("virtual", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"Unknown camera \"{choice}\"; using the virtual desk instead.");
        }

        return OpenDesk();
    }

    private VirtualDeskSource OpenDesk()
    {
        var desk = CreateDesk();
        WarnIfEmpty(desk);
        return desk;
    }

    private static void WarnIfEmpty(VirtualDeskSource desk)
    {
        if (desk.CardCount == 0)
        {
            Log.Warning("The virtual desk has no cards on it.");
        }
    }

    /// <summary>The desk with the options' cards; logs nothing, so it may run on any thread.</summary>
    private VirtualDeskSource CreateDesk()
    {
        var loaded = Options.DeskCardsPath is { } path ? DeskCards.Load(path) : [];
        var (cards, halfWidth, halfDepth) = DeskLayout.Arrange(loaded);
        var all = cards.Concat(Options.DeskCards).ToList();
        foreach (var extra in Options.DeskCards)
        {
            halfWidth = Math.Max(halfWidth, Math.Abs(extra.X) + extra.WidthMetres + 0.2);
            halfDepth = Math.Max(halfDepth, Math.Abs(extra.Y) + extra.WidthMetres + 0.2);
        }

        // By default the phone starts just short of the nearest card, so the first drag forward brings it into view.
        var start = Options.DeskStart;
        if (start is null && all.Count > 0)
        {
            var nearest = all.OrderBy(c => c.Y).ThenBy(c => Math.Abs(c.X)).First();
            start = new PhonePose(nearest.X, nearest.Y - 0.25, 0.3);
        }

        return new VirtualDeskSource(all, halfWidth, halfDepth, Options.DeskIntrinsics, start, Options.DeskFramesPerSecond);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var observer in _observers.ToArray())
        {
            observer.StopTracking();
            observer.ReturnTracker();
        }

        foreach (var recognition in _recognitions.ToArray())
        {
            recognition.StopQuerying();
        }

        Source?.Dispose();
        _preparedDesk?.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        Trackers.Dispose();
        _recognitionClient?.Dispose();
    }
}
