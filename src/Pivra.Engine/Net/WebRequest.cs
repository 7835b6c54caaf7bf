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

    /// <summary>A body whose end cannot be told from a cut connection (no length, no chunked framing).</summary>
    public const string UnknownLengthError = "Response refused: no length to check it against";

    /// <summary>A redirect that was not followed: a loop, too long a chain, or a step to another kind of address.</summary>
    public const string RedirectError = "Redirect not followed (a loop, too many, or to another kind of address)";

    /// <summary>A web page (a sign-in portal, an error page) where a file was asked for.</summary>
    public const string WebPageError = "Response refused: a web page instead of the file";

    /// <summary>The bound of <see cref="MaxBytes"/> unless a caller sets its own.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    // Unknown lengths rise towards 1 as bytes arrive; half-way at this many bytes.
    private const double UnknownLengthHalfway = 256 * 1024;

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly byte[]? _body;
    private CancellationTokenSource? _cancel;
    private long _received;
    private long _expected = -1;
    private long _maxBytes = DefaultMaxBytes;
    private string? _contentType;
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

    /// <summary>
    /// Largest body accepted; a longer one (announced or received) stops the transfer with an error and no
    /// bytes. Set before sending.
    /// </summary>
    public long MaxBytes
    {
        get => _maxBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxBytes = value;
        }
    }

    /// <summary>Refuse an HTML answer (by its type or its first bytes): for files, a page is a portal or an error, never the file.</summary>
    public bool RefuseWebPages { get; set; }

    /// <summary>
    /// When set (before sending), an http(s) body is written to this new file instead of memory, and
    /// <see cref="Bytes"/> stays empty. The file is there only after a whole, successful transfer; it is
    /// removed on any failure or abort. It must not exist yet.
    /// </summary>
    public string? DownloadPath { get; set; }

    /// <summary>The media type the server gave the body ("video/mp4"), null when none or before the answer.</summary>
    public string? ContentType => Volatile.Read(ref _contentType);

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

    /// <summary>The announced length of the body; -1 when unknown.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expected);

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

    /// <summary>A request that is done at once with <paramref name="error"/>, for an address its caller will not fetch.</summary>
    public static WebRequest Refused(string url, string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(error);
        var request = new WebRequest(url ?? "", "GET", null, null);
        request.Complete(error, 0, []);
        return request;
    }

    /// <summary>The error of a body longer than <paramref name="maxBytes"/>.</summary>
    public static string TooLargeError(long maxBytes) => $"Response refused: larger than {maxBytes} bytes";

    /// <summary>The error of a body that ended before its announced length (or, with -1, before its framing ended).</summary>
    public static string CutShortError(long received, long expected) =>
        expected >= 0 ? $"Response cut short: {received} of {expected} bytes" : $"Response cut short after {received} bytes";

    /// <summary>The error of a body in a content encoding that was not asked for.</summary>
    public static string EncodingError(string encoding) => $"Response refused: content encoding \"{encoding}\" was not asked for";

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

        var options = new TransferOptions(IdleTimeout, MaxBytes, RefuseWebPages, DownloadPath);
        _ = Task.Run(() => RunAsync(headers, options, token), CancellationToken.None);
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

    internal void ReportContentType(string? mediaType) => Volatile.Write(ref _contentType, mediaType);

    private async Task RunAsync(KeyValuePair<string, string>[] headers, TransferOptions options, CancellationToken token)
    {
        try
        {
            var result = Url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) && options.DownloadPath is not null
                ? new TransferResult("A file address is read, not downloaded to a file", 0, [])
                : Url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)
                ? await FileTransfer.ReadAsync(this, Url[FileScheme.Length..], Method, options.MaxBytes, token).ConfigureAwait(false)
                : await HttpTransfer.SendAsync(this, Method, _body, headers, options, token).ConfigureAwait(false);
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

            // A body written to a file keeps its count; everything else counts what it hands back.
            if (error is not null || DownloadPath is null)
            {
                Interlocked.Exchange(ref _received, body.LongLength);
            }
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
