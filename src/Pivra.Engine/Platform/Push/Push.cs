namespace Pivra.Engine;

/// <summary>The push client of the world running on this thread, as components start it.</summary>
public static class Push
{
    private static PushService Service => World.Require().Services.Get<PushService>();

    /// <summary>
    /// Begins the start-up with the application id. <paramref name="senderProject"/> names a sender
    /// project on services that have one; this service has none and takes it empty.
    /// </summary>
    public static PushStartup Begin(string appId, string senderProject) => new(Service, appId, senderProject);

    /// <summary>How a notification that arrives while the app runs in front is shown.</summary>
    public static PushDisplay InFocusDisplay
    {
        get => Service.InFocusDisplay;
        set => Service.InFocusDisplay = value;
    }
}
