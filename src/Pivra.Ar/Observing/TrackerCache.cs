using OpenCvSharp;
using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Recognition;
using Pivra.Ar.Tracking;
using Pivra.Engine.Pictures;

namespace Pivra.Ar.Observing;

/// <summary>
/// Trackers of recently seen targets, kept because building one from the target's picture is the slow step between a
/// recognition result and the first tracked frame. A tracker is lent to one observer at a time. Recognition asks for a
/// result's tracker to be prepared the moment the answer arrives, so the build overlaps the hand-over to the main thread.
/// </summary>
internal sealed class TrackerCache : IDisposable
{
    private const int Capacity = 8;

    private readonly object _gate = new();
    private readonly LinkedList<PreparedTarget> _idle = new();
    private readonly Dictionary<string, Task> _building = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>Starts fetching and building the target's tracker in the background, unless one is idle or on its way.</summary>
    public void Prepare(RecognitionClient client, string targetId, TrackerOptions? options)
    {
        lock (_gate)
        {
            if (_disposed || _building.ContainsKey(targetId) || _idle.Any(p => p.Id == targetId))
            {
                return;
            }

            _building[targetId] = Task.Run(() =>
            {
                try
                {
                    var (image, width) = client.GetTargetImageAsync(targetId, CancellationToken.None).GetAwaiter().GetResult();
                    if (width is not null && Build(targetId, image, width.Value, options) is { } prepared)
                    {
                        Return(prepared);
                    }
                }
                catch (Exception)
                {
                    // The observer fetches again itself, and reports what goes wrong.
                }
                finally
                {
                    lock (_gate)
                    {
                        _building.Remove(targetId);
                    }
                }
            });
        }
    }

    /// <summary>Takes the target's tracker, waiting for one being built; null when there is none.</summary>
    public PreparedTarget? Take(string targetId, CancellationToken cancel)
    {
        Task? building;
        lock (_gate)
        {
            if (TakeIdle(targetId) is { } idle)
            {
                return idle;
            }

            _building.TryGetValue(targetId, out building);
        }

        if (building is null)
        {
            return null;
        }

        try
        {
            building.Wait(cancel);
        }
        catch (OperationCanceledException)
        {
            return null;
        }

        lock (_gate)
        {
            return TakeIdle(targetId);
        }
    }

    /// <summary>Gives a tracker back for the next observer of the same target.</summary>
    public void Return(PreparedTarget prepared)
    {
        lock (_gate)
        {
            if (_disposed || _idle.Any(p => p.Id == prepared.Id))
            {
                prepared.Tracker.Dispose();
                return;
            }

            prepared.Tracker.Reset();
            _idle.AddFirst(prepared);
            while (_idle.Count > Capacity)
            {
                _idle.Last!.Value.Tracker.Dispose();
                _idle.RemoveLast();
            }
        }
    }

    /// <summary>A tracker for the target from its picture; null when the picture is no image.</summary>
    public static PreparedTarget? Build(string targetId, byte[] image, double widthMetres, TrackerOptions? options)
    {
        // The picture comes from the service: its header is checked against the app's picture limits first.
        try
        {
            PictureDecoder.Check(PictureDecoder.Probe(image), PictureLimits.Default);
        }
        catch (PictureRefusedException)
        {
            return null;
        }

        using var decoded = Cv2.ImDecode(image, ImreadModes.Grayscale);
        if (decoded.Empty() || decoded.Width < 8 || decoded.Height < 8)
        {
            return null;
        }

        return new PreparedTarget(targetId, widthMetres > 0 ? widthMetres : DeskCards.DefaultWidthMetres, new PlanarTracker(decoded, options));
    }

    private PreparedTarget? TakeIdle(string targetId)
    {
        for (var node = _idle.First; node is not null; node = node.Next)
        {
            if (node.Value.Id == targetId)
            {
                _idle.Remove(node);
                return node.Value;
            }
        }

        return null;
    }

    public void Dispose()
    {
        Task[] building;
        lock (_gate)
        {
            _disposed = true;
            building = _building.Values.ToArray();
            foreach (var prepared in _idle)
            {
                prepared.Tracker.Dispose();
            }

            _idle.Clear();
        }

        Task.WaitAll(building, TimeSpan.FromSeconds(5));
    }
}
