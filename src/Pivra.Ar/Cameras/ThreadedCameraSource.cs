using System.Diagnostics;
using Pivra.Ar.Tracking;

namespace Pivra.Ar.Cameras;

/// <summary>Runs a capture step on a background thread at the camera's frame rate while started.</summary>
public abstract class ThreadedCameraSource : ICameraSource
{
    private readonly object _gate = new();
    private Thread? _thread;
    private CancellationTokenSource? _stop;
    private long _sequence;

    protected ThreadedCameraSource(double framesPerSecond)
    {
        FrameInterval = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
    }

    public abstract string Description { get; }

    public FrameHub Frames { get; } = new();

    public abstract CameraIntrinsics Intrinsics { get; }

    public bool IsRunning => _thread is not null;

    /// <summary>The latest capture failure, for the engine to log; null while capture works.</summary>
    public string? LastError { get; private set; }

    /// <summary>Seconds between frames; zero means as fast as capture returns (a device that paces itself).</summary>
    protected double FrameInterval { get; }

    /// <summary>Seconds since the source was created: the time stamp of frames.</summary>
    protected Stopwatch Clock { get; } = Stopwatch.StartNew();

    public void Start()
    {
        lock (_gate)
        {
            if (_thread is not null)
            {
                return;
            }

            _stop = new CancellationTokenSource();
            var token = _stop.Token;
            _thread = new Thread(() => Loop(token)) { IsBackground = true, Name = GetType().Name };
            _thread.Start();
        }
    }

    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            thread = _thread;
            _thread = null;
            _stop?.Cancel();
        }

        thread?.Join(TimeSpan.FromSeconds(5));
    }

    public virtual bool SetFocusMode(FocusMode mode) => false;

    public virtual bool SetFlashTorchMode(bool on) => false;

    /// <summary>Produces the next frame, or null when none is available right now.</summary>
    protected abstract CameraFrame? Capture(long sequence, double time);

    private void Loop(CancellationToken token)
    {
        OpenCvSharp.Cv2.SetNumThreads(1);
        var next = Clock.Elapsed.TotalSeconds;
        while (!token.IsCancellationRequested)
        {
            try
            {
                var frame = Capture(_sequence + 1, Clock.Elapsed.TotalSeconds);
                if (frame is not null)
                {
                    _sequence = frame.Sequence;
                    Frames.Publish(frame);
                    LastError = null;
                }
            }
            catch (Exception e)
            {
                LastError = e.Message;
                token.WaitHandle.WaitOne(200);
            }

            if (FrameInterval > 0)
            {
                next += FrameInterval;
                var wait = next - Clock.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
                }
                else if (wait < -FrameInterval)
                {
                    next = Clock.Elapsed.TotalSeconds;
                }
            }
        }
    }

    public void Dispose()
    {
        Stop();
        DisposeSource();
        GC.SuppressFinalize(this);
    }

    protected virtual void DisposeSource()
    {
    }
}
