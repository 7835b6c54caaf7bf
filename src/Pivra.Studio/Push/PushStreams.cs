using System.Collections.Concurrent;

namespace Pivra.Studio.Push;

/// <summary>
/// The open event streams, at most one per device token: a new stream for a token replaces the old one.
/// One timer sends the keepalives of every stream.
/// </summary>
public sealed class PushStreams : IDisposable
{
    public static readonly TimeSpan DefaultKeepAliveInterval = TimeSpan.FromSeconds(15);

    private readonly ConcurrentDictionary<string, PushSession> _sessions = new(StringComparer.Ordinal);
    private readonly ITimer _keepAlive;

    public PushStreams(TimeProvider time, TimeSpan keepAliveInterval)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(keepAliveInterval, TimeSpan.Zero);
        _keepAlive = time.CreateTimer(_ => KeepAliveAll(), null, keepAliveInterval, keepAliveInterval);
    }

    /// <summary>Streams open now.</summary>
    public int Count => _sessions.Count;

    /// <summary>The device tokens with a stream open now.</summary>
    public IReadOnlyList<string> Tokens => _sessions.Keys.ToList();

    /// <summary>Opens the stream of <paramref name="token"/>, closing the one it replaces.</summary>
    public PushSession Open(string token)
    {
        var session = new PushSession(token);
        PushSession? replaced = null;
        _sessions.AddOrUpdate(token, session, (_, old) =>
        {
            replaced = old;
            return session;
        });
        replaced?.Close();
        return session;
    }

    /// <summary>Forgets a stream that ended, unless a newer one has taken its token.</summary>
    public void Remove(PushSession session)
    {
        session.Close();
        ((ICollection<KeyValuePair<string, PushSession>>)_sessions).Remove(new KeyValuePair<string, PushSession>(session.Token, session));
    }

    /// <summary>Hands a stored notification to the open streams of the devices it is addressed to.</summary>
    public void Deliver(IEnumerable<string> tokens, StoredPush item)
    {
        foreach (var token in tokens)
        {
            if (_sessions.TryGetValue(token, out var session))
            {
                session.Offer(item);
            }
        }
    }

    private void KeepAliveAll()
    {
        foreach (var session in _sessions.Values)
        {
            session.KeepAlive();
        }
    }

    public void Dispose()
    {
        _keepAlive.Dispose();
        foreach (var session in _sessions.Values)
        {
            session.Close();
        }
    }
}
