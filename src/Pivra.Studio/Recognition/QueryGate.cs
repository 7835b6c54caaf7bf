using System.Diagnostics.Metrics;

namespace Pivra.Studio.Recognition;

/// <summary>
/// Bounds how many recognition queries decode and match at once: a decoded camera picture and its
/// feature pyramid take tens of megabytes, so unbounded parallel queries exhaust the server. Past the
/// bound a few queries wait briefly for a slot; the rest are refused so that the client retries.
/// </summary>
public sealed class QueryGate : IDisposable
{
    private readonly SemaphoreSlim _slots;
    private readonly int _maxWaiting;
    private readonly TimeSpan _maxWait;
    private readonly Meter _meter = new("Pivra.Studio");
    private readonly Counter<long> _refusedCounter;
    private int _inFlight;
    private int _waiting;
    private int _peak;
    private long _refused;

    public QueryGate(int maxConcurrent, int maxWaiting, TimeSpan maxWait)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrent, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(maxWaiting);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWait, TimeSpan.Zero);
        MaxConcurrent = maxConcurrent;
        _slots = new SemaphoreSlim(maxConcurrent, maxConcurrent);
        _maxWaiting = maxWaiting;
        _maxWait = maxWait;
        // The same figures for metrics listeners outside the process's own code.
        _meter.CreateObservableGauge("pivra.studio.queries.in_flight", () => Volatile.Read(ref _inFlight));
        _meter.CreateObservableGauge("pivra.studio.queries.waiting", () => Volatile.Read(ref _waiting));
        _refusedCounter = _meter.CreateCounter<long>("pivra.studio.queries.refused");
    }

    public int MaxConcurrent { get; }

    /// <summary>Queries decoding or matching now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Queries waiting for a slot now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>The most queries that ever held a slot at the same time.</summary>
    public int Peak => Volatile.Read(ref _peak);

    /// <summary>Queries refused because every slot was taken and the wait was full or too long.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>A slot, released by disposing it; null when the query is to be refused.</summary>
    public async Task<IDisposable?> EnterAsync(CancellationToken ct)
    {
        if (_slots.Wait(0))
        {
            return new QueryLease(this);
        }

        if (Interlocked.Increment(ref _waiting) > _maxWaiting)
        {
            Interlocked.Decrement(ref _waiting);
            return Refuse();
        }

        bool entered;
        try
        {
            entered = await _slots.WaitAsync(_maxWait, ct).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }

        return entered ? new QueryLease(this) : Refuse();
    }

    public void Dispose()
    {
        _meter.Dispose();
        _slots.Dispose();
    }

    private IDisposable? Refuse()
    {
        Interlocked.Increment(ref _refused);
        _refusedCounter.Add(1);
        return null;
    }

    internal void Entered()
    {
        var now = Interlocked.Increment(ref _inFlight);
        var peak = Volatile.Read(ref _peak);
        while (now > peak)
        {
            var seen = Interlocked.CompareExchange(ref _peak, now, peak);
            if (seen == peak)
            {
                break;
            }

            peak = seen;
        }
    }

    internal void Left()
    {
        Interlocked.Decrement(ref _inFlight);
        _slots.Release();
    }
}
