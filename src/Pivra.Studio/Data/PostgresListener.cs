using Microsoft.Extensions.Logging;
using Npgsql;

namespace Pivra.Studio.Data;

/// <summary>
/// One connection per instance that listens on the server's notification channels and hands each payload
/// on. A broken connection is opened again after a short wait; <see cref="Connected"/> then tells the
/// followers to read what they may have missed, and <see cref="Quiet"/> does so after every quiet interval.
/// </summary>
public sealed class PostgresListener : IDisposable
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(5);

    private readonly NpgsqlDataSource _source;
    private readonly IReadOnlyList<string> _channels;
    private readonly TimeSpan _quietInterval;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private int _disposed;
    private Task _loop = Task.CompletedTask;

    public PostgresListener(NpgsqlDataSource source, IReadOnlyList<string> channels, TimeSpan quietInterval, ILogger logger)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(quietInterval, TimeSpan.Zero);
        _source = source;
        _channels = channels;
        _quietInterval = quietInterval;
        _logger = logger;
    }

    /// <summary>A notification: its channel and payload. Runs on the listener's task: keep it short.</summary>
    public event Action<string, string>? Notified;

    /// <summary>The channels are listened to again (first start and every reconnection).</summary>
    public event Action? Connected;

    /// <summary>No notification came for the quiet interval.</summary>
    public event Action? Quiet;

    /// <summary>Starts listening; completes once the channels are listened to the first time.</summary>
    public async Task StartAsync(CancellationToken ct)
    {
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _loop = Task.Run(() => RunAsync(first));
        await first.Task.WaitAsync(ct);
    }

    private async Task RunAsync(TaskCompletionSource first)
    {
        var ct = _stop.Token;
        var retry = FirstRetry;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var connection = await _source.OpenConnectionAsync(ct);
                connection.Notification += (_, e) => Notified?.Invoke(e.Channel, e.Payload);
                foreach (var channel in _channels)
                {
                    // Channel names are the server's own constants, never outside input.
                    await using var listen = new NpgsqlCommand($"LISTEN \"{channel}\"", connection);
                    await listen.ExecuteNonQueryAsync(ct);
                }

                retry = FirstRetry;
                first.TrySetResult();
                Connected?.Invoke();
                while (!ct.IsCancellationRequested)
                {
                    if (!await connection.WaitAsync(_quietInterval, ct))
                    {
                        Quiet?.Invoke();
                    }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                _logger.LogWarning("Lost the database's notifications ({Message}); listening again in {Wait} ms", e.Message, (int)retry.TotalMilliseconds);
                first.TrySetException(e);
                try
                {
                    await Task.Delay(retry, ct);
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
            }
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
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends on cancellation; nothing else to report at shutdown.
        }

        _stop.Dispose();
    }
}
