/*
 * Runs PushClient against a StudioHost started in a temporary directory and checks delivery across
 * reconnects. Client starts a client whose handler queues each notification, SendAsync posts to
 * the send endpoint, Next takes from the queue, and AcknowledgedAsync polls the service's store.
 * The clients use the same app id and device name, so each connection continues as the same
 * device, and they share one queue and one semaphore.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Pivra.Engine;
using Pivra.Studio;

namespace Pivra.App.Tests;

/// <summary>The app's push client against the publisher's real push service on 127.0.0.1.</summary>
public sealed class PushAgainstStudioTests : IAsyncLifetime
{
    private const string AppId = "6a1f0c3e-2d4b-4c8e-9f1a-7b3c5d2e8f40";
    private const string Key = "push-test-server-key-0123456789";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pivra-push-");
    private readonly Logger _logger = new();
    private readonly MemoryLogSink _log = new();
    private readonly BlockingCollection<PushNotification> _received = [];
    private readonly HttpClient _http = new();
    private StudioHost _studio = null!;

    public async Task InitializeAsync()
    {
        _logger.AddSink(_log);
        _studio = await StudioHost.StartAsync(new StudioOptions { DataDir = Path.Combine(_dir.FullName, "studio"), ServerKey = Key });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _studio.DisposeAsync();
        _dir.Delete(recursive: true);
    }

    private PushClient Client(SemaphoreSlim connected)
    {
        var client = new PushClient(new PushClientOptions { Server = _studio.BaseUrl, AppId = AppId, Device = "desk-1" }, (n, _) =>
        {
            _received.Add(n);
            return Task.CompletedTask;
        }, _logger);
        // Subscribed before Start, so the first connection cannot be missed. Each connection
        // releases the semaphore once and each wait uses up one release, which lets successive
        // clients share it.
        client.Connected += () => connected.Release();
        client.Start();
        return client;
    }

    /// <summary>
    /// The title goes into the JSON without escaping, so it must hold no quotes or backslashes.
    /// </summary>
    private async Task SendAsync(string title)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _studio.BaseUrl + "/v1/push/send")
        {
            Content = new StringContent($$"""{"app_id":"{{AppId}}","title":"{{title}}","body":"b"}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        using var answer = await _http.SendAsync(request);
        // Accepted says only that the service took the message; delivery is checked through the
        // queue.
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
    }

    /// <summary>Waits until the service holds nothing unacknowledged for the client's device.</summary>
    private async Task AcknowledgedAsync(PushClient client)
    {
        // A second store over the studio's data directory reads the pending notifications
        // directly, so the path must match the one given in InitializeAsync. Call this only once
        // the client has its token.
        var store = new Pivra.Studio.Push.PushStore(new Pivra.Studio.Data.StudioDatabase(Path.Combine(_dir.FullName, "studio")));
        var deadline = DateTime.UtcNow + Wait;
        while (store.Pending(client.Token!, 0, 10).Count > 0)
        {
            // The deadline is checked on each pass, so a missing acknowledgement fails with the
            // log instead of looping forever.
            Assert.True(DateTime.UtcNow < deadline, "the client never acknowledged; log:\n" + string.Join("\n", _log.Messages));
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Blocks for up to 20 seconds. Notifications come out in order of arrival, so an unwanted
    /// repeat of an earlier one would be taken first and show up as a wrong title.
    /// </summary>
    private PushNotification Next()
    {
        Assert.True(_received.TryTake(out var n, Wait), "no notification arrived; log:\n" + string.Join("\n", _log.Messages));
        return n!;
    }

    [Fact]
    public async Task A_notification_sent_while_the_client_was_away_arrives_once_on_its_return()
    {
        var connected = new SemaphoreSlim(0);
        using (var client = Client(connected))
        {
            Assert.True(await connected.WaitAsync(Wait), "never connected; log:\n" + string.Join("\n", _log.Messages));
            await SendAsync("first");
            Assert.Equal("first", Next().Title);
            // Disposing the client before its acknowledgement is stored could bring "first" back
            // on the next connection, ahead of "while away".
            await AcknowledgedAsync(client);
        }

        // No client is connected at this point, so the service has to hold the notification until
        // the device returns.
        await SendAsync("while away");
        using (var client = Client(connected))
        {
            Assert.True(await connected.WaitAsync(Wait));
            Assert.Equal("while away", Next().Title);
            await SendAsync("after");
            Assert.Equal("after", Next().Title);
            await AcknowledgedAsync(client);
        }

        // Acknowledged ones never come again: a third connection receives only what is new.
        using (Client(connected))
        {
            Assert.True(await connected.WaitAsync(Wait));
            await SendAsync("last");
            Assert.Equal("last", Next().Title);
        }
    }
}
