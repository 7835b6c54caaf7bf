using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// The device's side of the push service: registers the device for a token, holds the event stream open,
/// hands each notification to the handler and acknowledges it only after the handler ran, so one that is
/// lost on the way (or while the app was away) is sent again by the service. A dropped or refused stream
/// is opened again after a capped exponential back-off. Runs on a background task; the handler is called
/// on that task.
/// </summary>
public sealed class PushClient : IDisposable
{
    private const int RememberedIds = 512;

    private readonly PushClientOptions _options;
    private readonly Func<PushNotification, CancellationToken, Task> _handler;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly ReconnectBackoff _backoff;
    private readonly Queue<string> _handledOrder = new();
    private readonly HashSet<string> _handled = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private Task? _run;

    /// <param name="log">Where the client's task writes (the world's log; the task has no world of its own).</param>
    public PushClient(PushClientOptions options, Func<PushNotification, CancellationToken, Task> handler, Logger log)
    {
        _options = options;
        _handler = handler;
        _log = log;
        _backoff = new ReconnectBackoff(options.InitialBackoff, options.MaxBackoff, options.BackoffJitter);
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The device token once registered.</summary>
    public string? Token { get; private set; }

    /// <summary>Raised (on the client's task) each time the stream was accepted.</summary>
    public event Action? Connected;

    /// <summary>Raised (on the client's task) before each wait for a reconnection, with the wait.</summary>
    public event Action<TimeSpan>? Retrying;

    /// <summary>Raised (on the client's task) when the service refused the registration for good.</summary>
    public event Action<string>? Failed;

    public void Start() => _run ??= Task.Run(() => RunAsync(_stop.Token));

    private async Task RunAsync(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                Token ??= await RegisterAsync(cancel).ConfigureAwait(false);
                if (Token is null)
                {
                    return;
                }

                await StreamAsync(Token, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Whatever went wrong (refused, cut, malformed, timed out), the client lives on and tries again.
                _log.Write(LogLevel.Info, "Push connection lost: " + e.Message);
            }

            var wait = _backoff.Next();
            Retrying?.Invoke(wait);
            try
            {
                await Task.Delay(wait, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>The device's token; null when the service refused the app id or device (no retry helps).</summary>
    private async Task<string?> RegisterAsync(CancellationToken cancel)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["app_id"] = _options.AppId, ["device"] = _options.Device });
        using var answer = await PostAsync("/v1/push/register", body, cancel).ConfigureAwait(false);
        var text = await ReadBoundedAsync(answer.Content, _options.MaxAnswerBytes, cancel).ConfigureAwait(false);
        if (answer.StatusCode == HttpStatusCode.BadRequest)
        {
            var reason = "Push registration refused: " + text;
            _log.Write(LogLevel.Error, reason);
            Failed?.Invoke(reason);
            return null;
        }

        if (answer.StatusCode != HttpStatusCode.OK)
        {
            throw new PushRefusedException("registration answered " + (int)answer.StatusCode);
        }

        using var json = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        var token = json.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (token is null || token.Length != 32 || !token.All(char.IsAsciiHexDigitLower))
        {
            throw new PushRefusedException("registration answered no token");
        }

        _log.Write(LogLevel.Info, "Push device registered");
        return token;
    }

    private async Task StreamAsync(string token, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _options.Server + "/v1/push/stream?token=" + Uri.EscapeDataString(token));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        idle.CancelAfter(_options.IdleTimeout);
        using var answer = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
        if (answer.StatusCode == HttpStatusCode.NotFound)
        {
            // The service no longer knows the token: register again.
            Token = null;
            throw new PushRefusedException("the stream does not know this device");
        }

        if (answer.StatusCode != HttpStatusCode.OK)
        {
            throw new PushRefusedException("the stream answered " + (int)answer.StatusCode);
        }

        _backoff.Reset();
        Connected?.Invoke();
        await using var body = await answer.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        var reader = new ServerSentEventReader(new IdleStream(body, idle, _options.IdleTimeout), _options.MaxLineBytes, _options.MaxEventBytes);
        while (await reader.ReadAsync(idle.Token).ConfigureAwait(false) is { } message)
        {
            if (message.Event != "notification")
            {
                continue;
            }

            var notification = Parse(message.Data);
            if (Remember(notification.Id))
            {
                await _handler(notification, cancel).ConfigureAwait(false);
            }

            await AckAsync(token, notification.Id, cancel).ConfigureAwait(false);
        }

        throw new IOException("the service closed the stream");
    }

    /// <summary>
    /// True for an id not handled before. An acknowledgement lost on the way brings the same notification
    /// again; it is acknowledged again without showing it twice.
    /// </summary>
    private bool Remember(string id)
    {
        if (!_handled.Add(id))
        {
            return false;
        }

        _handledOrder.Enqueue(id);
        if (_handledOrder.Count > RememberedIds)
        {
            _handled.Remove(_handledOrder.Dequeue());
        }

        return true;
    }

    private async Task AckAsync(string token, string id, CancellationToken cancel)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["token"] = token, ["id"] = id });
        using var answer = await PostAsync("/v1/push/ack", body, cancel).ConfigureAwait(false);
        if (answer.StatusCode != HttpStatusCode.NoContent)
        {
            _log.Write(LogLevel.Warning, "Push acknowledgement of " + id + " answered " + (int)answer.StatusCode);
        }
    }

    private async Task<HttpResponseMessage> PostAsync(string path, string json, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(_options.IdleTimeout);
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        return await _http.PostAsync(_options.Server + path, content, timeout.Token).ConfigureAwait(false);
    }

    private static async Task<string> ReadBoundedAsync(HttpContent content, int max, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[max + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false)) > 0)
        {
            total += read;
        }

        return total > max ? throw new InvalidDataException($"An answer is longer than {max} bytes.") : Encoding.UTF8.GetString(buffer, 0, total);
    }

    /// <summary>A notification event's data; anything that is not one is refused.</summary>
    internal static PushNotification Parse(string data)
    {
        using var json = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 4 });
        var root = json.RootElement;
        string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        var id = Text("id");
        if (id.Length is 0 or > 64)
        {
            throw new InvalidDataException("A notification without an id.");
        }

        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("data", out var pairs) && pairs.ValueKind == JsonValueKind.Object)
        {
            foreach (var pair in pairs.EnumerateObject())
            {
                if (pair.Value.ValueKind == JsonValueKind.String && extra.Count < 64)
                {
                    extra[pair.Name] = pair.Value.GetString()!;
                }
            }
        }

        return new PushNotification(id, Text("title"), Text("body"), extra);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _run?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _http.Dispose();
        _stop.Dispose();
    }
}
