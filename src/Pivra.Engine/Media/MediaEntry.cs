namespace Pivra.Engine;

/// <summary>Entry point of video playback in a world.</summary>
public static class MediaEntry
{
    /// <summary>
    /// Adds video playback to the world; relative clip names resolve against <paramref name="directory"/>
    /// (the working directory when null). Open videos close with the world.
    /// </summary>
    public static World MapMedia(this World world, string? directory = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Map(world.Own(new MediaSessions(directory)));
        return world;
    }
}
