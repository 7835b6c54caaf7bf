using Tmds.DBus.Protocol;

namespace Pivra.Engine;

/// <summary>
/// Desktop notifications over the session bus (org.freedesktop.Notifications). One connection is kept
/// while it works; after a failure the next notification connects again, so a notification service that
/// starts later is found. Opening a notification (its default action) is reported through
/// <see cref="Opened"/>, on the bus's thread.
/// </summary>
public sealed class DesktopNotifier(string? busAddress, string appName) : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    // The default action makes a click on the notification report back as ActionInvoked "default".
    private static readonly string[] DefaultAction = ["default", "Open"];

    private const int MaxRemembered = 256;
    private const int MaxTitle = 200;
    private const int MaxBody = 2000;

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Dictionary<uint, PushNotification> _shown = [];
    private DBusConnection? _connection;

    /// <summary>Raised with the notification whose default action the user invoked.</summary>
    public event Action<PushNotification>? Opened;

    /// <summary>
    /// Shows <paramref name="notification"/>; false (with the reason) when no bus or no notification
    /// service answered.
    /// </summary>
    public async Task<(bool Shown, string? Reason)> NotifyAsync(PushNotification notification, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(busAddress))
        {
            return (false, "no session bus");
        }

        await _gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var connection = _connection ??= await ConnectAsync(busAddress).ConfigureAwait(false);
            var id = await connection.CallMethodAsync(NotifyMessage(connection, notification), (m, _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(TimeSpan.FromSeconds(10), cancel).ConfigureAwait(false);
            lock (_shown)
            {
                _shown[id] = notification;
                if (_shown.Count > MaxRemembered)
                {
                    // Notifications never opened would otherwise pile up; the service numbers them upwards.
                    _shown.Remove(_shown.Keys.Min());
                }
            }

            return (true, null);
        }
        // Whatever the bus or the service does (no bus, no owner of the name, an error reply, a dropped
        // connection), the notification falls back to the window; only a cancelled wait propagates.
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _connection?.Dispose();
            _connection = null;
            return (false, e.Message);
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<DBusConnection> ConnectAsync(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            await connection.WatchSignalAsync(Service, ObjectPath, Service, "ActionInvoked",
                (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    return (reader.ReadUInt32(), reader.ReadString());
                },
                (Notification<(uint Id, string Action)> signal) =>
                {
                    if (signal.HasValue && signal.Value.Action == "default")
                    {
                        PushNotification? opened;
                        lock (_shown)
                        {
                            _shown.Remove(signal.Value.Id, out opened);
                        }

                        if (opened is not null)
                        {
                            Opened?.Invoke(opened);
                        }
                    }
                },
                ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private MessageBuffer NotifyMessage(DBusConnection connection, PushNotification notification)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(Clip(notification.Title, MaxTitle));
        writer.WriteString(EscapeMarkup(Clip(notification.Body, MaxBody)));
        writer.WriteArray(DefaultAction);
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static string Clip(string text, int max) => text.Length <= max ? text : text[..max];

    /// <summary>
    /// Notification services may read the body as markup (links, pictures by address); text from the push
    /// service is shown as text, never as markup.
    /// </summary>
    internal static string EscapeMarkup(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    public void Dispose()
    {
        _connection?.Dispose();
        _gate.Dispose();
    }
}
