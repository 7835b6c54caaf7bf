/*
 * Follows a notification from a local push server through the push service to its display and
 * acknowledgement. Service maps the component into the test world with a chosen bus address, and
 * StartAndSend waits for the device's token before sending. One test supplies a private bus with a
 * receiver, the other a bus without one or no bus at all. Results appear while the world is
 * stepped, so the tests poll with StepUntil instead of asserting straight away.
 */
using Pivra.Engine;

namespace Pivra.App.Tests;

/// <summary>
/// Notifications from the push service shown through the push service component: over a private session
/// bus to a receiver that owns the notification service's name, or, without one, logged and shown in the window.
/// </summary>
public sealed class DesktopNotificationTests : IAsyncLifetime
{
    private const string AppId = "3f6c2a9e-4b1d-4e8a-9c57-0d2e7b5a1f84";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly AppTestWorld _t = new();
    private readonly List<PushNotification> _shown = [];
    private PushTestServer _server = null!;

    public async Task InitializeAsync() => _server = await PushTestServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The world holds the client side, so it goes before the server that the client connects
        // to.
        _t.Dispose();
        await _server.DisposeAsync();
    }

    private PushService Service(string? busAddress)
    {
        var service = _t.World.MapPush(new PushServiceOptions
        {
            Server = _server.BaseUrl,
            Device = "desk-1",
            BusAddress = busAddress,
            InitialBackoff = TimeSpan.FromMilliseconds(20),
            MaxBackoff = TimeSpan.FromMilliseconds(200),
            BackoffJitter = 0,
        });
        // Shown is expected whichever way the notification was displayed, on the desktop or in the
        // window, so both tests can count on this list.
        service.Shown += _shown.Add;
        return service;
    }

    /// <summary>Starts the service and sends one notification once the device has its token.</summary>
    private string StartAndSend(PushService service, string title, string body)
    {
        Assert.True(service.Start(AppId));
        // The token arrives while the world is stepped, and the server addresses the device by it,
        // so nothing can be sent earlier. The log becomes the failure message.
        Assert.True(_t.StepUntil(() => service.Client!.Token is not null), string.Join("\n", _t.Log.Messages));
        return _server.Send(service.Client!.Token!, title, body);
    }

    [Fact]
    public async Task A_notification_reaches_the_desktop_service_is_acknowledged_and_opening_it_runs_the_opened_handler()
    {
        using var bus = PrivateBus.Start();
        using var receiver = await NotificationReceiver.StartAsync(bus.Address);
        var service = Service(bus.Address);
        var opened = new List<PushNotification>();
        service.SetOpenedHandler(opened.Add);

        var id = StartAndSend(service, "Dinner moved", "Now at 19:30 & <a href=\"https://x.test\">same</a> place");
        // This wait blocks without stepping the world, so the Notify call has to go out
        // independently of the world's frames.
        Assert.True(receiver.Calls.TryTake(out var call, Wait), string.Join("\n", _t.Log.Messages));
        // The body goes out as text: a notification service that reads markup shows the characters, not a link.
        Assert.Equal(("Pivra", "Dinner moved", "Now at 19:30 &amp; &lt;a href=\"https://x.test\"&gt;same&lt;/a&gt; place"), (call.App, call.Title, call.Body));
        // A click is reported as an action named default, so the notification must offer that
        // action to be openable.
        Assert.Contains("default", call.Actions);
        Assert.True(_t.StepUntil(() => _shown.Count == 1 && _server.Acks.Contains(id)));
        Assert.DoesNotContain(_t.Log.Messages, m => m.StartsWith("No desktop notification service", StringComparison.Ordinal));
        // Two more frames give a toast the chance to appear before the check that the desktop
        // display was not doubled in the window.
        _t.Step(2);
        Assert.Null(Dialogs.CurrentToast);

        receiver.Click(call.Id);
        // The click travels back as a bus signal, so the world is stepped until the handler has
        // run.
        Assert.True(_t.StepUntil(() => opened.Count == 1), string.Join("\n", _t.Log.Messages));
        Assert.Equal(id, opened[0].Id);
        Assert.Contains("Push notification opened: " + id, _t.Log.Messages);
    }

    /// <summary>
    /// There are two ways to lack the service: a running bus on which nobody owns the name, where
    /// the log line mentions that name, and a null address, where it mentions the missing session
    /// bus.
    /// </summary>
    [Theory]
    [InlineData(true, "org.freedesktop.Notifications")]
    [InlineData(false, "no session bus")]
    public void Without_a_notification_service_the_notification_is_logged_shown_in_the_window_and_acknowledged(bool runBus, string reason)
    {
        using var bus = runBus ? PrivateBus.Start() : null;
        var service = Service(bus?.Address);

        var id = StartAndSend(service, "Gallery", "Three new pictures");
        Assert.True(_t.StepUntil(() => _shown.Count == 1), string.Join("\n", _t.Log.Messages));
        // Assert.Single also fails if the fallback is logged more than once for the one
        // notification.
        var line = Assert.Single(_t.Log.Messages, m => m.StartsWith("No desktop notification service", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.EndsWith("; showing the notification in the window: Gallery: Three new pictures", line);
        Assert.True(_t.StepUntil(() => Dialogs.CurrentToast is not null));
        Assert.Equal("Gallery\nThree new pictures", Dialogs.CurrentToast);
        Assert.True(_t.StepUntil(() => _server.Acks.Contains(id)));
    }
}
