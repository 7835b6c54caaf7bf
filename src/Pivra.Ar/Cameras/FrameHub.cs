namespace Pivra.Ar.Cameras;

/// <summary>
/// The latest frame of a camera source, handed from its capture thread to any number of readers. Readers that are
/// slower than the camera simply skip frames.
/// </summary>
public sealed class FrameHub
{
    private readonly object _gate = new();
    private CameraFrame? _latest;

    public CameraFrame? Latest
    {
        get
        {
            lock (_gate)
            {
                return _latest;
            }
        }
    }

    public void Publish(CameraFrame frame)
    {
        lock (_gate)
        {
            _latest = frame;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits for a frame newer than <paramref name="afterSequence"/>; null on timeout or cancellation.</summary>
    public CameraFrame? WaitNewer(long afterSequence, TimeSpan timeout, CancellationToken cancel)
    {
        var deadline = DateTime.UtcNow + timeout;
        // Cancelling wakes the waiter at once, so a tracking thread stops without delaying whoever waits for it.
        using var wake = cancel.Register(() =>
        {
            lock (_gate)
            {
                Monitor.PulseAll(_gate);
            }
        });
        lock (_gate)
        {
            while (_latest is null || _latest.Sequence <= afterSequence)
            {
                var left = deadline - DateTime.UtcNow;
                if (cancel.IsCancellationRequested || left <= TimeSpan.Zero)
                {
                    return null;
                }

                Monitor.Wait(_gate, left);
            }

            return _latest;
        }
    }
}
