namespace Pivra.Studio.Publisher;

/// <summary>A signed-in publisher's session, kept on the server; the cookie carries only its random id.</summary>
public sealed class PublisherSession
{
    private long _lastSeenTicks;

    public PublisherSession(string id, string csrfToken, DateTimeOffset now)
    {
        Id = id;
        CsrfToken = csrfToken;
        CreatedAt = now;
        _lastSeenTicks = now.UtcTicks;
    }

    public string Id { get; }

    /// <summary>The token every form of this session carries back.</summary>
    public string CsrfToken { get; }

    public DateTimeOffset CreatedAt { get; }

    public DateTimeOffset LastSeen => new(Interlocked.Read(ref _lastSeenTicks), TimeSpan.Zero);

    public void Touch(DateTimeOffset now) => Interlocked.Exchange(ref _lastSeenTicks, now.UtcTicks);
}
