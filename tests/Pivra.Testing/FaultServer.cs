/*
 * Serves a payload over loopback HTTP and spoils the answer in a chosen way, so that a client's
 * handling of bad transfers can be tested. Url registers a route on the inner LoopbackHttpServer
 * and must be called before the client asks, since an unregistered path gets a 404. Each request
 * is counted and then answered by AnswerAsync according to the fault. Hit counts and abandonment
 * signals are both keyed by the path, and Hits and WaitAbandoned take the full address and reduce
 * it to that path.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;

namespace Pivra.Testing;

/// <summary>
/// An HTTP server on 127.0.0.1 that serves one payload whole or with one of the faults of <see cref="Fault"/>,
/// at "/{fault}/{name}" so that the name stays the last path segment. Counts requests and tells when a
/// client gave up an answer that would not end by itself.
/// </summary>
public sealed class FaultServer : IDisposable
{
    public const string PortalHtml = "<!DOCTYPE html><html><head><title>Sign in</title></head><body><form>Accept the terms to continue</form></body></html>";

    /// <summary>
    /// The longest a stalled answer is held open for a client that never leaves.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly LoopbackHttpServer _server = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _abandoned = new();

    public FaultServer(byte[] payload) => Payload = payload;

    /// <summary>
    /// Read at the start of each answer, so a new value applies to later requests on addresses
    /// already handed out, while an answer in progress keeps the old array.
    /// </summary>
    public byte[] Payload { get; set; }

    /// <summary>The address serving <paramref name="name"/> with <paramref name="fault"/>.</summary>
    public string Url(Fault fault, string name)
    {
        var path = $"/{fault}/{name}";
        _server.Map(path, exchange =>
        {
            // Counted before answering, so cut and abandoned requests count too. The update is
            // atomic because connections are served in parallel.
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            return AnswerAsync(fault, path, exchange);
        });
        return _server.Url(path);
    }

    /// <summary>
    /// An address that was never requested gives 0.
    /// </summary>
    public int Hits(string url) => _hits.GetValueOrDefault(new Uri(url).AbsolutePath);

    /// <summary>Waits until the client closed an endless or stalled answer of <paramref name="url"/>; false when it never did.</summary>
    public bool WaitAbandoned(string url, TimeSpan limit) => Signal(new Uri(url).AbsolutePath).Task.Wait(limit);

    public void Dispose() => _server.Dispose();

    private async Task AnswerAsync(Fault fault, string path, HttpExchange x)
    {
        var payload = Payload;
        // Integer division rounds down: a payload of 5 bytes has a half of 2.
        var half = payload[..(payload.Length / 2)];
        switch (fault)
        {
            case Fault.None:
                await x.RespondAsync(200, "OK", payload, "Content-Type: application/octet-stream");
                break;
            case Fault.CutWithoutLength:
                await x.WriteHeadWithoutLengthAsync(200, "OK", "Content-Type: application/octet-stream");
                // Returning after half the bytes makes the cut, because the server closes the
                // connection once the handler ends. The next case relies on the same.
                await x.WriteAsync(half);
                break;
            case Fault.CutWithLength:
                await x.WriteHeadAsync(200, "OK", payload.Length, "Content-Type: application/octet-stream");
                await x.WriteAsync(half);
                break;
            case Fault.ShortLength:
                await x.WriteHeadAsync(200, "OK", half.Length, "Content-Type: application/octet-stream");
                await x.WriteAsync(payload);
                break;
            case Fault.PortalPage:
                await x.RespondAsync(200, "OK", Encoding.UTF8.GetBytes(PortalHtml), "Content-Type: text/html; charset=utf-8");
                break;
            case Fault.UntypedPortalPage:
                await x.RespondAsync(200, "OK", Encoding.UTF8.GetBytes(PortalHtml), "Content-Type: application/octet-stream");
                break;
            case Fault.GzipBody:
                await x.RespondAsync(200, "OK", Gzip(payload), "Content-Type: application/octet-stream", "Content-Encoding: gzip");
                break;
            case Fault.RedirectLoop:
                await x.RespondAsync(302, "Found", [], "Location: " + path);
                break;
            case Fault.EndlessBody:
                await x.WriteHeadAsync(200, "OK", null, "Content-Type: application/octet-stream");
                // An empty payload cannot be repeated: a chunk of size 0 is the end marker of a
                // chunked body and would finish the answer. A block of 4096 bytes is sent instead.
                var chunk = payload.Length > 0 ? payload : new byte[4096];
                try
                {
                    // Left only by an exception: a write fails once the client has closed the
                    // connection, which is how the abandonment is noticed.
                    while (true)
                    {
                        await x.WriteChunkAsync(chunk);
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    MarkAbandoned(path);
                }

                break;
            case Fault.Stall:
                await x.WriteHeadAsync(200, "OK", payload.Length, "Content-Type: application/octet-stream");
                await x.WriteAsync(payload[..Math.Min(16, payload.Length)]);
                // If the client is still there after the limit, this throws
                // OperationCanceledException. The next line is then skipped and the path is not
                // marked as abandoned.
                await x.WaitForCloseAsync(Limit);
                MarkAbandoned(path);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    /// <summary>
    /// Waiter and handler both create the entry on demand, so either may come first. The signal
    /// stays set, so after one abandoned answer later waits on the same path return at once.
    /// </summary>
    private TaskCompletionSource Signal(string path) =>
        _abandoned.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private void MarkAbandoned(string path) => Signal(path).TrySetResult();

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner block disposes the compressor before the buffer is read, because the last data
        // and the gzip trailer are only written then.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }

        return output.ToArray();
    }
}
