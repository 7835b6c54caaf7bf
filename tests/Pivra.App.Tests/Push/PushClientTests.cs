/*
 * Runs a PushClient against an in-process PushTestServer, which stages drops, refusals and failed
 * acknowledgements. The client's handler and events only fill thread-safe collections and a
 * semaphore, and the helpers wait on those with a common time limit. A typical test creates a
 * client, starts it, consumes one connection signal, then sends through the server with the token
 * that registration produced. xunit builds a new instance for each test, so server, log and queues
 * start empty.
 */
using System.Collections.Concurrent;
using Pivra.Engine;

namespace Pivra.App.Tests;

/// <summary>The push client against a push service on 127.0.0.1: registration, delivery, acknowledgement, reconnection.</summary>
public sealed class PushClientTests : IAsyncLifetime
{
    private const string AppId = "3f6c2a9e-4b1d-4e8a-9c57-0d2e7b5a1f84";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly Logger _logger = new();
    private readonly MemoryLogSink _log = new();
    private readonly BlockingCollection<PushNotification> _received = [];
    private readonly BlockingCollection<TimeSpan> _retries = [];
    /// <summary>
    /// Counts stream openings not yet waited for: a Connected event adds one and ConnectedAsync
    /// takes one, so a second call waits for the next opening instead of passing on the first.
    /// </summary>
    private readonly SemaphoreSlim _connected = new(0);
    private PushTestServer _server = null!;

    public async Task InitializeAsync()
    {
        _logger.AddSink(_log);
        _server = await PushTestServer.StartAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Jitter is zero so that the waits can be compared as exact numbers. The handler and both
    /// events are attached before the client is returned, so nothing raised after Start is missed.
    /// The caller disposes the client.
    /// </summary>
    private PushClient Client(string device = "desk-1", string appId = AppId, TimeSpan? initial = null, TimeSpan? max = null, int maxLine = 32 * 1024)
    {
        var client = new PushClient(new PushClientOptions
        {
            Server = _server.BaseUrl,
            AppId = appId,
            Device = device,
            InitialBackoff = initial ?? TimeSpan.FromMilliseconds(20),
            MaxBackoff = max ?? TimeSpan.FromMilliseconds(200),
            BackoffJitter = 0,
            MaxLineBytes = maxLine,
        }, (notification, _) =>
        {
            _received.Add(notification);
            return Task.CompletedTask;
        }, _logger);
        client.Connected += () => _connected.Release();
        client.Retrying += wait => _retries.Add(wait);
        return client;
    }

    private PushNotification Next()
    {
        Assert.True(_received.TryTake(out var notification, Wait), "no notification arrived; log:\n" + string.Join("\n", _log.Messages));
        return notification!;
    }

    private async Task ConnectedAsync() => Assert.True(await _connected.WaitAsync(Wait), "the stream never opened; log:\n" + string.Join("\n", _log.Messages));

    /// <summary>Waits until the server has recorded <paramref name="count"/> acknowledgements.</summary>
    private async Task AcksAsync(int count)
    {
        // Polling stops at count or more, so the equality check fails both when too few arrived in
        // time and when there are too many.
        var deadline = DateTime.UtcNow + Wait;
        while (_server.Acks.Count < count && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        Assert.Equal(count, _server.Acks.Count);
    }

    [Fact]
    public async Task Registers_receives_a_notification_with_its_data_and_acknowledges_it_after_the_handler()
    {
        using var client = Client();
        client.Start();
        await ConnectedAsync();
        Assert.Equal(_server.TokenOf("desk-1"), client.Token);

        var id = _server.Send(client.Token!, "Party at eight", "Bring a hat", new() { ["card"] = "wedding-card" });
        var notification = Next();
        Assert.Equal((id, "Party at eight", "Bring a hat"), (notification.Id, notification.Title, notification.Body));
        Assert.Equal("wedding-card", notification.Data["card"]);
        await AcksAsync(1);
        Assert.Equal(id, _server.Acks[0]);
        Assert.Contains("Push device registered", _log.Messages);
    }

    [Fact]
    public async Task A_dropped_stream_is_opened_again_after_growing_waits_and_a_notification_sent_while_away_arrives_once()
    {
        using var client = Client();
        client.Start();
        await ConnectedAsync();
        var token = client.Token!;

        // Refused reconnections double the wait up to the cap: 20, 40, 80, 160, 200 ms.
        _server.RefuseNext(5);
        // The refusals are armed before the drop, or the client could reconnect before they apply.
        _server.DropStreams();
        var missed = _server.Send(token, "While away", "Sent with no stream open");
        await ConnectedAsync();
        // Take is LINQ over a snapshot, so the waits stay in the collection for the check of the
        // last one below. Six waits precede six attempts, five answered 503 and the sixth
        // accepted: the fifth wait would be 320 and is cut to 200, and the sixth stays there.
        var waits = _retries.Take(6).ToArray();
        Assert.Equal([20, 40, 80, 160, 200, 200], waits.Select(w => (int)w.TotalMilliseconds).ToArray());
        Assert.Equal(5, _server.Refusals);

        var notification = Next();
        Assert.Equal((missed, "While away"), (notification.Id, notification.Title));
        await AcksAsync(1);

        // The next drop reconnects after the first wait again, and nothing acknowledged comes back.
        _server.DropStreams();
        await ConnectedAsync();
        var later = _server.Send(token, "After", "the second reconnection");
        Assert.Equal(later, Next().Id);
        await AcksAsync(2);
        Assert.Empty(_received);
        Assert.Equal(20, (int)_retries.Last().TotalMilliseconds);
    }

    [Fact]
    public async Task A_notification_whose_acknowledgement_was_lost_comes_again_and_is_acknowledged_without_being_handed_on_twice()
    {
        using var client = Client();
        client.Start();
        await ConnectedAsync();
        _server.FailNextAcks(1);
        var id = _server.Send(client.Token!, "Once", "only once");
        Assert.Equal(id, Next().Id);
        var deadline = DateTime.UtcNow + Wait;
        // The log line shows that the client has seen the 500. The notification is still pending
        // on the server, so the stream opened after the drop replays it.
        while (!_log.Contains("Push acknowledgement of " + id + " answered 500") && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        Assert.True(_log.Contains("Push acknowledgement of " + id + " answered 500"));
        Assert.Empty(_server.Acks);
        _server.DropStreams();
        await ConnectedAsync();
        await AcksAsync(1);
        Assert.Equal(id, _server.Acks[0]);
        Assert.Empty(_received);
    }

    [Fact]
    public async Task Notifications_kept_for_a_device_before_it_connects_arrive_oldest_first()
    {
        // The first client is there to register desk-1, because Send needs a token that already
        // has a pending list. The second registers the same device and so gets the same token and
        // whatever was queued under it.
        using (var first = Client())
        {
            first.Start();
            await ConnectedAsync();
        }

        var token = _server.TokenOf("desk-1")!;
        var ids = new[] { _server.Send(token, "one", ""), _server.Send(token, "two", ""), _server.Send(token, "three", "") };
        using var second = Client();
        second.Start();
        Assert.Equal(ids, new[] { Next().Id, Next().Id, Next().Id });
        await AcksAsync(3);
    }

    [Fact]
    public async Task An_over_long_line_drops_the_stream_without_handing_anything_on_and_the_client_reconnects()
    {
        using var client = Client(maxLine: 1024);
        client.Start();
        await ConnectedAsync();
        // Puts a line of 4098 characters before each event, over the 1024 limit. It is set before
        // Send because the open stream writes as soon as it is signalled.
        _server.Garbage = ": " + new string('x', 4096) + "\n";
        var id = _server.Send(client.Token!, "behind a long line", "");
        await ConnectedAsync();
        Assert.Contains(_log.Messages, m => m.StartsWith("Push connection lost: A line of the event stream is longer than 1024 bytes", StringComparison.Ordinal));
        Assert.Empty(_server.Acks);
        Assert.Empty(_received);

        _server.Garbage = null;
        // A stream sends each notification at most once, so a new connection is needed to replay
        // the pending one, this time without the long line in front.
        _server.DropStreams();
        Assert.Equal(id, Next().Id);
    }

    /// <summary>
    /// One id is no UUID and the other is AppId in upper case; both must end in a refusal, with no
    /// stream accepted and no wait recorded.
    /// </summary>
    [Theory]
    [InlineData("pivra-desktop")]
    [InlineData("3F6C2A9E-4B1D-4E8A-9C57-0D2E7B5A1F84")]
    public async Task A_refused_registration_is_logged_and_not_retried(string appId)
    {
        var failed = new TaskCompletionSource<string>();
        using var client = Client(appId: appId);
        client.Failed += reason => failed.TrySetResult(reason);
        client.Start();
        var reason = await failed.Task.WaitAsync(Wait);
        Assert.StartsWith("Push registration refused: ", reason);
        Assert.Null(client.Token);
        Assert.Equal(0, _server.Connections);
        Assert.Empty(_retries);
    }
}
