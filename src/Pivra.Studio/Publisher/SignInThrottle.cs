using System.Collections.Concurrent;
using System.Net;

namespace Pivra.Studio.Publisher;

/// <summary>
/// Limits failed sign-ins per client address: after <see cref="MaxFailures"/> failures within
/// <see cref="Window"/>, every attempt from that address is refused until the window has passed,
/// so the key cannot be guessed at speed. A successful sign-in clears the address's count.
/// </summary>
public sealed class SignInThrottle
{
    public const int MaxFailures = 5;

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    /// <summary>Addresses tracked at once; expired ones are dropped beyond it.</summary>
    private const int MaxTracked = 10_000;

    private readonly ConcurrentDictionary<IPAddress, SignInFailures> _failures = new();
    private readonly TimeProvider _time;

    public SignInThrottle(TimeProvider time)
    {
        _time = time;
    }

    /// <summary>How long the address must wait before it may try again; null when it may try now.</summary>
    public TimeSpan? Blocked(IPAddress address)
    {
        if (!_failures.TryGetValue(address, out var failures))
        {
            return null;
        }

        var now = _time.GetUtcNow();
        lock (failures)
        {
            if (now - failures.First >= Window)
            {
                _failures.TryRemove(address, out _);
                return null;
            }

            return failures.Count >= MaxFailures ? failures.First + Window - now : null;
        }
    }

    public void Failed(IPAddress address)
    {
        var now = _time.GetUtcNow();
        if (_failures.Count >= MaxTracked)
        {
            foreach (var (key, old) in _failures)
            {
                if (now - old.First >= Window)
                {
                    _failures.TryRemove(key, out _);
                }
            }
        }

        var failures = _failures.GetOrAdd(address, _ => new SignInFailures(now));
        lock (failures)
        {
            if (now - failures.First >= Window)
            {
                failures.First = now;
                failures.Count = 0;
            }

            failures.Count++;
        }
    }

    public void Succeeded(IPAddress address) => _failures.TryRemove(address, out _);
}
