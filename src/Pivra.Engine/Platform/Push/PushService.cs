namespace Pivra.Engine;

/// <summary>
/// The device's push notifications in one world: the client started once with the application id, each
/// notification shown (as a desktop notification, else logged and shown in the window) before it is
/// acknowledged, and the opened handler called on the main thread when the user opens one.
/// </summary>
[MappedBy(nameof(PushEntry.MapPush))]
public sealed class PushService : IDisposable
{
    /// <summary>Seconds the window shows a notification when the desktop has no notification service.</summary>
    public const float ToastSeconds = 4f;

    private readonly World _world;
    private readonly PushServiceOptions _options;
    private readonly DesktopNotifier _notifier;
    private readonly CancellationTokenSource _stop = new();
    private Action<PushNotification>? _opened;

    public PushService(World world, PushServiceOptions options)
    {
        _world = world;
        _options = options;
        _notifier = new DesktopNotifier(options.BusAddress, options.AppName);
        _notifier.Opened += notification => _world.Post(() => Open(notification));
    }

    /// <summary>The device id the service registers this installation with.</summary>
    public string Device => _options.Device;

    /// <summary>How a notification is shown while the app runs; the window is always in front on the desktop.</summary>
    public PushDisplay InFocusDisplay { get; set; } = PushDisplay.Notification;

    /// <summary>The running client, once started.</summary>
    public PushClient? Client { get; private set; }

    /// <summary>Raised on the main thread after a notification was shown (or, with <see cref="PushDisplay.None"/>, logged).</summary>
    public event Action<PushNotification>? Shown;

    /// <summary>Sets the handler called on the main thread when the user opens a notification.</summary>
    public void SetOpenedHandler(Action<PushNotification>? handler) => _opened = handler;

    /// <summary>
    /// Starts the client for <paramref name="appId"/>; it stays started for the life of the world, so a
    /// second start (a reloaded scene) changes nothing. An id that is not a canonical UUID is logged and
    /// nothing starts.
    /// </summary>
    public bool Start(string appId)
    {
        if (Client is not null)
        {
            return true;
        }

        if (!Uri.TryCreate(_options.Server, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Push not started: the push server \"" + _options.Server + "\" is not an http or https address");
            return false;
        }

        if (!IsCanonicalUuid(appId))
        {
            Log.Error("Push not started: the application id \"" + appId + "\" is not a canonical UUID");
            return false;
        }

        Client = new PushClient(new PushClientOptions
        {
            Server = _options.Server,
            AppId = appId,
            Device = _options.Device,
            InitialBackoff = _options.InitialBackoff,
            MaxBackoff = _options.MaxBackoff,
            BackoffJitter = _options.BackoffJitter,
        }, DeliverAsync, _world.Logger);
        Client.Start();
        return true;
    }

    /// <summary>True for the 8-4-4-4-12 lowercase hexadecimal form.</summary>
    public static bool IsCanonicalUuid(string? value) =>
        value is { Length: 36 } && Guid.TryParseExact(value, "D", out var id) && id.ToString("D") == value;

    private async Task DeliverAsync(PushNotification notification, CancellationToken cancel)
    {
        if (InFocusDisplay == PushDisplay.Notification)
        {
            var (shown, reason) = await _notifier.NotifyAsync(notification, cancel).ConfigureAwait(false);
            if (shown)
            {
                await OnMainThreadAsync(() => Shown?.Invoke(notification), cancel).ConfigureAwait(false);
                return;
            }

            await OnMainThreadAsync(() =>
            {
                Log.Info("No desktop notification service (" + reason + "); showing the notification in the window: "
                         + notification.Title + ": " + notification.Body);
                Dialogs.Toast(notification.Title + "\n" + notification.Body, ToastSeconds);
                Shown?.Invoke(notification);
            }, cancel).ConfigureAwait(false);
            return;
        }

        await OnMainThreadAsync(() =>
        {
            Log.Info("Push notification received: " + notification.Title + ": " + notification.Body);
            if (InFocusDisplay == PushDisplay.InAppAlert)
            {
                Dialogs.Alert(notification.Title, notification.Body);
            }

            Shown?.Invoke(notification);
        }, cancel).ConfigureAwait(false);
    }

    private void Open(PushNotification notification)
    {
        Log.Info("Push notification opened: " + notification.Id);
        _opened?.Invoke(notification);
    }

    /// <summary>Runs <paramref name="action"/> in the world's next frame and waits until it ran.</summary>
    private Task OnMainThreadAsync(Action action, CancellationToken cancel)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _world.Post(() =>
        {
            try
            {
                action();
            }
            finally
            {
                done.TrySetResult();
            }
        });
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _stop.Token);
        return done.Task.WaitAsync(linked.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        Client?.Dispose();
        _notifier.Dispose();
        _stop.Dispose();
    }
}
