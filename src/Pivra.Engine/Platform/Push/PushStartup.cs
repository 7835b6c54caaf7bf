namespace Pivra.Engine;

/// <summary>A push start-up in progress: handlers are set, then <see cref="Complete"/> starts the client.</summary>
public sealed class PushStartup
{
    private readonly PushService _service;
    private readonly string _appId;
    private Action<PushNotification>? _opened;

    internal PushStartup(PushService service, string appId, string senderProject)
    {
        _service = service;
        _appId = appId;
        if (senderProject.Length > 0)
        {
            Log.Warning("The push service has no sender projects; \"" + senderProject + "\" is not used");
        }
    }

    /// <summary>Called on the main thread when the user opens a notification.</summary>
    public PushStartup OnOpened(Action<PushNotification> handler)
    {
        _opened = handler;
        return this;
    }

    /// <summary>Starts the client; false when the application id was refused.</summary>
    public bool Complete()
    {
        _service.SetOpenedHandler(_opened);
        return _service.Start(_appId);
    }
}
