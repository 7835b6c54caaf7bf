/*
 * Plays the desktop's notification service for a test. StartAsync connects, registers the handler
 * and takes the service's name; HandleMethodAsync then answers each Notify with a new id and
 * queues its arguments in Calls, where the test waits for them. Click sends a signal over the same
 * connection, with the id of a recorded call.
 */
using System.Collections.Concurrent;
using Pivra.Engine;
using Tmds.DBus.Protocol;

namespace Pivra.App.Tests;

/// <summary>
/// Owns org.freedesktop.Notifications on a test's bus and records every Notify call; can invoke a shown
/// notification's default action as a user's click would.
/// </summary>
internal sealed class NotificationReceiver : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    private uint _next;

    private NotificationReceiver(DBusConnection connection) => _connection = connection;

    public BlockingCollection<(uint Id, string App, string Title, string Body, string[] Actions)> Calls { get; } = [];

    public string Path => DesktopNotifier.ObjectPath;

    public bool HandlesChildPaths => false;

    public static async Task<NotificationReceiver> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var receiver = new NotificationReceiver(connection);
        // The handler is in place before the name is claimed, so a client that sees the name owned
        // finds a connection that can answer.
        connection.AddMethodHandler(receiver);
        await connection.RequestNameAsync(DesktopNotifier.Service, RequestNameOptions.None);
        return receiver;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DesktopNotifier.Service || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        var reader = request.GetBodyReader();
        // Values must be read in the order of the Notify signature. The replaced id and the icon
        // are read only to move past them, and what follows the actions is left unread.
        var app = reader.ReadString();
        reader.ReadUInt32();
        reader.ReadString();
        var title = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        // The increment is atomic, so overlapping calls get different ids; the first is 1.
        var id = Interlocked.Increment(ref _next);
        using (var writer = context.CreateReplyWriter("u"))
        {
            writer.WriteUInt32(id);
            context.Reply(writer.CreateMessage());
        }

        Calls.Add((id, app, title, body, actions));
        return ValueTask.CompletedTask;
    }

    /// <summary>Emits ActionInvoked for <paramref name="id"/>, as the desktop does when the user clicks it.</summary>
    public void Click(uint id, string action = "default")
    {
        using var writer = _connection.GetMessageWriter();
        // A null destination broadcasts the signal. The signature "us" must match the two writes
        // below: an unsigned integer, then a string.
        writer.WriteSignalHeader(null, DesktopNotifier.ObjectPath, DesktopNotifier.Service, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();
}
