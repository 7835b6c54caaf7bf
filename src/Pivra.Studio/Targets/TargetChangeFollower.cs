using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Pivra.Studio.Recognition;

namespace Pivra.Studio.Targets;

/// <summary>
/// Keeps this instance's recognition index in step with target changes made by any instance: it reads the
/// numbered change log after the last change it applied, whenever it is kicked (a notification, a quiet
/// interval, a reconnection). Changes are numbered in commit order, so a kick that is lost only delays a
/// change until the next one. Queries go on while it works: it only sets and removes single targets.
/// </summary>
public sealed class TargetChangeFollower : IDisposable
{
    /// <summary>Changes read from the log at a time.</summary>
    public const int Page = 512;

    private readonly TargetCatalog _catalog;
    private readonly ILogger _logger;
    private readonly Channel<bool> _kicks = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly CancellationTokenSource _stop = new();
    private int _disposed;
    private readonly Task _loop;
    private long _applied;

    /// <param name="catalog">The catalog whose index is followed.</param>
    /// <param name="startAfter">The last change already in the index (read before the index was built).</param>
    /// <param name="logger">Where a failed round is reported; the next kick tries again.</param>
    public TargetChangeFollower(TargetCatalog catalog, long startAfter, ILogger logger)
    {
        _catalog = catalog;
        _logger = logger;
        _applied = startAfter;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>The last change applied to the index.</summary>
    public long Applied => Interlocked.Read(ref _applied);

    /// <summary>Asks for a round; kicks while one runs fold into one more round.</summary>
    public void Kick() => _kicks.Writer.TryWrite(true);

    /// <summary>Applies every change after the last one applied; returns how many targets it touched.</summary>
    public int CatchUp()
    {
        var touched = 0;
        IReadOnlyList<(long Seq, string TargetId)> changes;
        do
        {
            changes = _catalog.Store.ChangesAfter(Applied, Page);
            if (changes.Count == 0)
            {
                break;
            }

            // A target changed several times in a page is read once, in its latest state.
            using (changes.Count > 1 ? _catalog.Index.Batch() : null)
            {
                foreach (var id in changes.Select(c => c.TargetId).Distinct(StringComparer.Ordinal))
                {
                    Apply(id);
                    touched++;
                }
            }

            Interlocked.Exchange(ref _applied, changes[^1].Seq);
        }
        while (changes.Count == Page);

        return touched;
    }

    private void Apply(string id)
    {
        if (_catalog.ActiveFeatures(id) is { } features)
        {
            _catalog.Index.Set(id, features);
        }
        else
        {
            _catalog.Index.Remove(id);
        }
    }

    private async Task RunAsync()
    {
        try
        {
            await foreach (var _ in _kicks.Reader.ReadAllAsync(_stop.Token))
            {
                try
                {
                    CatchUp();
                }
                catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
                {
                    _logger.LogWarning("Target changes not followed yet ({Message}); the next round tries again", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    /// <summary>Stops the loop; a second call does nothing (the host may be disposed twice).</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _stop.Cancel();
        _kicks.Writer.TryComplete();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Stopped while a round ran.
        }

        _stop.Dispose();
    }
}
