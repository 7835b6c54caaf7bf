using System.Text;

namespace Pivra.Engine;

/// <summary>
/// A polled web request for http, https and "file://" addresses. <see cref="Send"/> starts the
/// transfer on a background task; the main thread polls <see cref="IsDone"/>, <see cref="Progress"/>
/// and, once done, <see cref="Error"/>, <see cref="ResponseCode"/>, <see cref="Bytes"/> and
/// <see cref="Text"/>. A routine waits for it with <c>yield return request.Send();</c>.
/// </summary>
/// <remarks>
/// A file address is "file://" followed by an absolute path taken literally (no unescaping), so the
/// cache's file names reach the disk exactly as they were stored. Nothing here touches scene objects:
/// the transfer only writes this object's own state, published under a lock, with the done flag last.
/// </remarks>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    public const string FileScheme = "file://";

    /// <summary>The error text of an aborted request.</summary>
    public const string AbortedError = "Request aborted";

    // Unknown lengths rise towards 1 as bytes arrive; half-way at this many bytes.
    private const double UnknownLengthHalfway = 256 * 1024;

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly byte[]? _body;
    private CancellationTokenSource? _cancel;
    private long _received;
    private long _expected = -1;
    private volatile bool _done;
    private bool _sent;
    private bool _disposed;
    private string? _error;
    private long _responseCode;
    private byte[] _bytes = [];
    private string? _text;

    private WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        _body = body;
        if (contentType is not null)
        {
            SetRequestHeader("Content-Type", contentType);
        }
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Longest wait for the connection, the response headers or the next bytes of the body; set before sending.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public bool IsDone => _done;

    /// <summary>
    /// 0 to 1 while bytes arrive: the received share of Content-Length when known, otherwise a curve
    /// that rises towards 1 with every byte; exactly 1 once done.
    /// </summary>
    public float Progress
    {
        get
        {
            if (_done)
            {
                return 1f;
            }

            var received = Interlocked.Read(ref _received);
            var expected = Interlocked.Read(ref _expected);
            if (expected > 0)
            {
                return (float)Math.Min((double)received / expected, 0.999);
            }

            return expected == 0 ? 0f : (float)(received / (received + UnknownLengthHalfway));
        }
    }

    /// <summary>Bytes of the response body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>
    /// Null on success; otherwise the transport failure, "Request aborted", or for an HTTP status of 400
    /// or more its status line ("HTTP/1.1 404 Not Found").
    /// </summary>
    public string? Error
    {
        get { lock (_gate) { return _error; } }
    }

    /// <summary>The HTTP status; 200 for a file that was read; 0 when no answer came.</summary>
    public long ResponseCode
    {
        get { lock (_gate) { return _responseCode; } }
    }

    /// <summary>The response body once done (also the body of an HTTP error); empty before and after a transport failure.</summary>
    public byte[] Bytes
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                return _bytes;
            }
        }
    }

    /// <summary>The body as UTF-8 text, a leading byte-order mark skipped.</summary>
    public string Text
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                return _done ? _text ??= Decode(_bytes) : "";
            }
        }
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, "POST", body ?? throw new ArgumentNullException(nameof(body)), contentType);

    /// <summary>A POST whose body is <paramref name="body"/> encoded as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType) =>
        Post(url, Encoding.UTF8.GetBytes(body ?? throw new ArgumentNullException(nameof(body))), contentType);

    /// <summary>Sets a request header before <see cref="Send"/>; the last value set for a name holds.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!HttpTransfer.IsToken(name) || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"Not a valid header: \"{name}\".", nameof(name));
        }

        lock (_gate)
        {
            if (_sent)
            {
                throw new InvalidOperationException("Headers must be set before the request is sent.");
            }

            _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
            _headers.Add(new KeyValuePair<string, string>(name, value));
        }
    }

    /// <summary>Starts the transfer and returns this request, which a routine can wait on.</summary>
    public WebRequest Send()
    {
        KeyValuePair<string, string>[] headers;
        CancellationToken token;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_sent)
            {
                throw new InvalidOperationException("A request is sent only once.");
            }

            _sent = true;
            if (_done)
            {
                return this;
            }

            _cancel = new CancellationTokenSource();
            token = _cancel.Token;
            headers = [.. _headers];
        }

        var idleTimeout = IdleTimeout;
        _ = Task.Run(() => RunAsync(headers, idleTimeout, token), CancellationToken.None);
        return this;
    }

    /// <summary>Stops the transfer: the request is done at once with <see cref="AbortedError"/> and no bytes.</summary>
    public void Abort()
    {
        CancellationTokenSource? cancel;
        lock (_gate)
        {
            if (_done)
            {
                return;
            }

            _error = AbortedError;
            _responseCode = 0;
            _bytes = [];
            _done = true;
            cancel = _cancel;
        }

        cancel?.Cancel();
    }

    /// <summary>Aborts a running transfer and releases the received bytes.</summary>
    public void Dispose()
    {
        Abort();
        lock (_gate)
        {
            _disposed = true;
            _bytes = [];
            _text = null;
        }
    }

    internal void ReportLength(long length) => Interlocked.Exchange(ref _expected, length);

    internal void ReportReceived(long total) => Interlocked.Exchange(ref _received, total);

    private async Task RunAsync(KeyValuePair<string, string>[] headers, TimeSpan idleTimeout, CancellationToken token)
    {
        try
        {
            var result = Url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)
                ? await FileTransfer.ReadAsync(this, Url[FileScheme.Length..], Method, token).ConfigureAwait(false)
                : await HttpTransfer.SendAsync(this, Method, _body, headers, idleTimeout, token).ConfigureAwait(false);
            Complete(result.Error, result.ResponseCode, result.Body);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Abort or Dispose has already published the outcome.
        }
        catch (Exception e)
        {
            Complete(HttpTransfer.Describe(e), 0, []);
        }
    }

    private void Complete(string? error, long responseCode, byte[] body)
    {
        lock (_gate)
        {
            if (_done)
            {
                return;
            }

            _error = error;
            _responseCode = responseCode;
            _bytes = body;
            Interlocked.Exchange(ref _received, body.LongLength);
            _done = true;
        }
    }

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
