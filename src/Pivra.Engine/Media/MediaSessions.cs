using System.Runtime.CompilerServices;

namespace Pivra.Engine;

/// <summary>The open video sessions of one world, closed with it even where no player was destroyed.</summary>
internal sealed class MediaSessions : IDisposable
{
    private static readonly ConditionalWeakTable<World, MediaSessions> ByWorld = [];

    private readonly Lock _lock = new();
    private readonly HashSet<VideoSession> _sessions = [];

    public static MediaSessions For(World world) =>
        ByWorld.GetValue(world, w => w.Own(new MediaSessions()));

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
