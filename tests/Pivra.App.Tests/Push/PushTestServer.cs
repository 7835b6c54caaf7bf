/*
 * Hosts three HTTP endpoints, for registering, streaming and acknowledging, and lets a test queue
 * notifications and stage faults from its own thread. Registration creates a token with an empty
 * pending list, Send adds to that list and signals, and the stream loops wake to write what their
 * connection has not sent yet. An entry leaves the list only when it is acknowledged, so a new
 * connection gets the rest again. Requests and test calls overlap, so the lists, counters and
 * signal change under one lock.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Pivra.Engine;

namespace Pivra.App.Tests;

/// <summary>
/// A small push service on 127.0.0.1 speaking the push wire protocol, for the client's tests: it keeps
/// notifications per device until acknowledged, replays them on every connection, and can drop every open
/// stream or refuse the next connections to stage faults.
/// </summary>
internal sealed class PushTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _tokens = [];
    /// <summary>
    /// Keyed by token, with each list in sending order; registration adds the key, and Send and the
    /// stream loop rely on it being there.
    /// </summary>
    private readonly Dictionary<string, List<(string Id, string Json)>> _pending = [];
    private readonly List<CancellationTokenSource> _streams = [];
    private readonly List<string> _acks = [];
    /// <summary>
    /// A one-shot signal, replaced after each use. It is completed while the lock is held, so
    /// continuations must run asynchronously; otherwise a waiting stream could resume inside the
    /// sender's lock.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _refuse;
    private int _failAcks;
    private int _next;

    private PushTestServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Streams accepted so far.</summary>
    public int Connections { get; private set; }

    /// <summary>Stream requests answered 503 so far.</summary>
    public int Refusals { get; private set; }

    /// <summary>Extra text sent before each notification's event, to stage an over-long line.</summary>
    public string? Garbage { get; set; }

    public IReadOnlyList<string> Acks
    {
        get { lock (_gate) { return [.. _acks]; } }
    }

    public static async Task<PushTestServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and BaseUrl is set last.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new PushTestServer(app);
        // The cast selects the overload that writes the returned IResult to the response; as a
        // RequestDelegate the result would be ignored. It also lets the stream handler's token be
        // bound from the query string.
        app.MapPost("/v1/push/register", (Delegate)server.RegisterAsync);
        app.MapPost("/v1/push/ack", (Delegate)server.AckAsync);
        app.MapGet("/v1/push/stream", (Delegate)server.StreamAsync);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    /// <summary>Queues a notification for the device holding <paramref name="token"/>; its id is returned.</summary>
    public string Send(string token, string title, string body, Dictionary<string, string>? data = null)
    {
        lock (_gate)
        {
            // Ids count up as 32 lower-case hex digits padded with zeros, so the first ends in 1
            // and all its other digits are 0.
            var id = (++_next).ToString("x32");
            var json = JsonSerializer.Serialize(new { id, title, body, data = data ?? [] });
            _pending[token].Add((id, json));
            SignalLocked();
            return id;
        }
    }

    public string? TokenOf(string device)
    {
        lock (_gate)
        {
            return _tokens.TryGetValue(device, out var token) ? token : null;
        }
    }

    /// <summary>Ends every open stream, as a server restart or a network cut would.</summary>
    public void DropStreams()
    {
        CancellationTokenSource[] open;
        lock (_gate)
        {
            // Copied and cleared under the lock but cancelled outside it, because cancelling can
            // run stream code at once, and that code removes its own entry from the list.
            open = [.. _streams];
            _streams.Clear();
        }

        foreach (var stream in open)
        {
            try
            {
                stream.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // That stream ended by itself meanwhile.
            }
        }
    }

    /// <summary>Answers the next <paramref name="count"/> acknowledgements with 500, keeping their notifications.</summary>
    public void FailNextAcks(int count)
    {
        lock (_gate)
        {
            _failAcks = count;
        }
    }

    /// <summary>Answers the next <paramref name="count"/> stream requests with 503.</summary>
    public void RefuseNext(int count)
    {
        lock (_gate)
        {
            _refuse = count;
        }
    }

    private void SignalLocked()
    {
        // The caller holds the lock. The old signal is completed before it is replaced, so streams
        // already waiting wake and later ones wait for the next change.
        _changed.TrySetResult();
        _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task<IResult> RegisterAsync(HttpContext context)
    {
        using var json = await JsonDocument.ParseAsync(context.Request.Body);
        var appId = json.RootElement.GetProperty("app_id").GetString();
        var device = json.RootElement.GetProperty("device").GetString();
        if (!PushService.IsCanonicalUuid(appId) || device is not { Length: >= 1 and <= 200 })
        {
            return Results.Json(new { error = "bad_request", message = "app_id or device" }, statusCode: 400);
        }

        lock (_gate)
        {
            // A device registering again keeps its token and its pending notifications, which is
            // what lets a second client pick up where the first stopped.
            if (!_tokens.TryGetValue(device, out var token))
            {
                token = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(appId + "/" + device)))[..32];
                _tokens[device] = token;
                _pending[token] = [];
            }

            return Results.Json(new { token });
        }
    }

    private async Task<IResult> AckAsync(HttpContext context)
    {
        using var json = await JsonDocument.ParseAsync(context.Request.Body);
        var token = json.RootElement.GetProperty("token").GetString()!;
        var id = json.RootElement.GetProperty("id").GetString()!;
        lock (_gate)
        {
            if (_failAcks > 0)
            {
                _failAcks--;
                return Results.StatusCode(500);
            }

            // A repeated acknowledgement finds nothing to remove and gets 404, so an id is
            // recorded in the list once at most.
            if (!_pending.TryGetValue(token, out var list) || list.RemoveAll(p => p.Id == id) == 0)
            {
                return Results.NotFound();
            }

            _acks.Add(id);
            return Results.NoContent();
        }
    }

    private async Task StreamAsync(HttpContext context, string token)
    {
        var drop = new CancellationTokenSource();
        lock (_gate)
        {
            // Checked before the refusals, so an unknown token does not use one up.
            if (!_pending.ContainsKey(token))
            {
                context.Response.StatusCode = 404;
                return;
            }

            if (_refuse > 0)
            {
                _refuse--;
                Refusals++;
                context.Response.StatusCode = 503;
                return;
            }

            Connections++;
            _streams.Add(drop);
        }

        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(drop.Token, context.RequestAborted);
        context.Response.ContentType = "text/event-stream";
        // Belongs to this connection alone, so a reconnecting client is sent everything still
        // pending, including what an earlier stream delivered without an acknowledgement.
        var sent = new HashSet<string>();
        try
        {
            // Sends the headers now, so the client sees an open stream even when nothing is
            // pending.
            await context.Response.Body.FlushAsync(cancel.Token);
            while (true)
            {
                Task changed;
                List<(string Id, string Json)> fresh;
                lock (_gate)
                {
                    // Signal and list are read under the same lock. A Send after this point
                    // completes exactly this task, so the wait below returns and no notification
                    // is overlooked.
                    changed = _changed.Task;
                    fresh = _pending[token].Where(p => !sent.Contains(p.Id)).ToList();
                }

                foreach (var (id, json) in fresh)
                {
                    sent.Add(id);
                    // A blank line ends an event. The serialised JSON has its line breaks escaped,
                    // so it fits on a single data line.
                    var text = (Garbage ?? "") + "id: " + id + "\nevent: notification\ndata: " + json + "\n\n";
                    await context.Response.WriteAsync(text, cancel.Token);
                }

                await context.Response.WriteAsync(": keepalive\n\n", cancel.Token);
                await context.Response.Body.FlushAsync(cancel.Token);
                // Any device's Send wakes this loop; if nothing is new for this token, only a
                // keepalive is written.
                await changed.WaitAsync(cancel.Token);
            }
        }
        catch (OperationCanceledException)
        {
            // Dropped by the test or closed by the client: the connection ends here.
        }
        finally
        {
            lock (_gate)
            {
                _streams.Remove(drop);
            }

            drop.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A stream request does not end by itself, so the streams are dropped before the host is
        // shut down.
        DropStreams();
        await _app.DisposeAsync();
    }
}
