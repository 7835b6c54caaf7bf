/*
 * Forwards static calls to the PlatformContext of the current World, looked up again on each
 * access, so no device state is held here.
 */
namespace Pivra.Engine;

/// <summary>The device of the world running on this thread.</summary>
public static class Platform
{
    private static PlatformContext Context => World.Require().Platform;

    public static string PersistentDataPath => Context.PersistentDataPath;

    public static string TemporaryCachePath => Context.TemporaryCachePath;

    public static InternetReachability InternetReachability => Context.Reachability();

    public static string Version => Context.Version;

    /// <summary>
    /// Repeated calls do nothing: the context raises Quitting only on the first.
    /// </summary>
    public static void Quit() => Context.Quit();
}
