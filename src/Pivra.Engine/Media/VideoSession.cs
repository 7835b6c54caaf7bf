namespace Pivra.Engine;

/// <summary>
/// One opening of a video: ffprobe and the decoder start off the main thread, which polls
/// <see cref="Probe"/>, <see cref="Decoder"/> and <see cref="Failure"/> once a frame.
/// </summary>
internal sealed class VideoSession : IDisposable
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(30);

    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly MediaSessions _owner;
    private volatile VideoProbe? _probe;
    private volatile VideoDecoder? _decoder;
    private volatile string? _failure;
    private bool _disposed;

    private readonly bool _planar;

    /// <param name="planar">Hand frames on as yuv420p planes (a window converts them on the GPU) rather than RGBA.</param>
    public VideoSession(VideoSource source, MediaSessions owner, bool planar)
    {
        Source = source;
        _planar = planar;
        _owner = owner;
        owner.Add(this);
        _ = Task.Run(Open);
    }

    public VideoSource Source { get; }

    public VideoProbe? Probe => _probe;

    public VideoDecoder? Decoder => _decoder;

    /// <summary>Why the video cannot be played, once that is known.</summary>
    public string? Failure => _failure ?? _decoder?.Failure;

    /// <summary>Replaces the decoder with a fresh one from the start (looping).</summary>
    public void Restart()
    {
        lock (_lock)
        {
            if (_disposed || _probe is not { } probe)
            {
                return;
            }

            _decoder?.Dispose();
            _decoder = new VideoDecoder(Source, probe, _planar);
        }
    }

    private void Open()
    {
        try
        {
            var probe = VideoProbe.Run(Source, ProbeTimeout, _cancel.Token, out var reason);
            if (probe is null)
            {
                _failure = reason;
                return;
            }

            lock (_lock)
            {
                if (_disposed)
                {
                    return;
                }

                _probe = probe;
                _decoder = new VideoDecoder(Source, probe, _planar);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // ffmpeg missing or not startable.
            _failure = e.Message;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _cancel.Cancel();
        _decoder?.Dispose();
        _owner.Remove(this);
    }
}
