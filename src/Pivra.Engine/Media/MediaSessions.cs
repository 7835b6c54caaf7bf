namespace Pivra.Engine;

/// <summary>
/// The video playback of one world: the folder relative clip names resolve against, and the open sessions,
/// closed with the world even where no player was destroyed.
/// </summary>
[MappedBy(nameof(MediaEntry.MapMedia))]
internal sealed class MediaSessions(string? directory) : IDisposable
{
    private readonly Lock _lock = new();
    private readonly HashSet<VideoSession> _sessions = [];

    /// <summary>Folder that relative video names resolve against; the working directory when null.</summary>
    public string? Directory { get; } = directory;

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _sessions.Count;
            }
        }
    }

    public void Add(VideoSession session)
    {
        lock (_lock)
        {
            _sessions.Add(session);
        }
    }

    public void Remove(VideoSession session)
    {
        lock (_lock)
        {
            _sessions.Remove(session);
        }
    }

    public void Dispose()
    {
        VideoSession[] open;
        lock (_lock)
        {
            open = [.. _sessions];
        }

        foreach (var session in open)
        {
            session.Dispose();
        }
    }
}
