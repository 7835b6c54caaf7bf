using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Pivra.Studio.Publisher;

/// <summary>
/// Server-side sessions of signed-in publishers. A session ends after a while without requests, after a
/// working day at most, or at sign-out; only signed-in sessions are kept, so their number stays small.
/// </summary>
public sealed class PublisherSessions
{
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromMinutes(30);

    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(12);

    /// <summary>Sessions kept at once; the oldest go first beyond it.</summary>
    public const int MaxSessions = 1000;

    private readonly ConcurrentDictionary<string, PublisherSession> _sessions = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;

    public PublisherSessions(TimeProvider time)
    {
        _time = time;
    }

    public int Count => _sessions.Count;

    public PublisherSession Start()
    {
        var now = _time.GetUtcNow();
        if (_sessions.Count >= MaxSessions)
        {
            Prune(now);
        }

        var session = new PublisherSession(NewToken(), NewToken(), now);
        _sessions[session.Id] = session;
        return session;
    }

    /// <summary>The live session of this id, its idle clock restarted; null for none or an expired one.</summary>
    public PublisherSession? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || !_sessions.TryGetValue(id, out var session))
        {
            return null;
        }

        var now = _time.GetUtcNow();
        if (Expired(session, now))
        {
            _sessions.TryRemove(id, out _);
            return null;
        }

        session.Touch(now);
        return session;
    }

    public void End(string id) => _sessions.TryRemove(id, out _);

    /// <summary>256 random bits, URL-safe.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool Expired(PublisherSession session, DateTimeOffset now) =>
        now - session.LastSeen > IdleTimeout || now - session.CreatedAt > MaxAge;

    private void Prune(DateTimeOffset now)
    {
        foreach (var (id, session) in _sessions)
        {
            if (Expired(session, now))
            {
                _sessions.TryRemove(id, out _);
            }
        }

        foreach (var oldest in _sessions.Values.OrderBy(s => s.LastSeen).Take(Math.Max(0, _sessions.Count - MaxSessions + 1)).ToList())
        {
            _sessions.TryRemove(oldest.Id, out _);
        }
    }
}
