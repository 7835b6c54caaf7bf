namespace Pivra.Engine;

/// <summary>
/// Capped exponential back-off between attempts at a failing service: the first wait is <see cref="Initial"/>,
/// each failed attempt doubles it up to <see cref="Max"/>, and an attempt that worked starts the sequence
/// again. Jitter shortens each wait by up to that fraction, so many clients cut off together do
/// not all come back in the same instant.
/// </summary>
public sealed class ReconnectBackoff(TimeSpan initial, TimeSpan max, double jitter = 0, Random? random = null)
{
    private readonly Random _random = random ?? Random.Shared;
    private int _failures;

    public TimeSpan Initial { get; } = initial;

    public TimeSpan Max { get; } = max;

    /// <summary>The wait before the next attempt; each call counts one more failure.</summary>
    public TimeSpan Next()
    {
        var factor = Math.Pow(2, Math.Min(_failures, 30));
        _failures++;
        var wait = Math.Min(Max.TotalMilliseconds, Initial.TotalMilliseconds * factor);
        return TimeSpan.FromMilliseconds(wait * (1 - (jitter * _random.NextDouble())));
    }

    public void Reset() => _failures = 0;
}
