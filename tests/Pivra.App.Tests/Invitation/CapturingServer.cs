/*
 * Takes one request at a time on a background task, reads it to the end, queues it for the test
 * and then sends the same answer each time. The queue is concurrent because the test reads it from
 * another thread. Dispose closes the listener, which makes the pending wait throw and so ends the
 * loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Pivra.App.Tests.Invitation;

/// <summary>An HTTP listener on 127.0.0.1 that keeps every request exactly as it arrived and answers with a fixed body.</summary>
internal sealed class CapturingServer : IDisposable
{
    private readonly HttpListener _listener;

    public CapturingServer(string answer)
    {
        _listener = Pivra.Testing.LoopbackListener.Start(out var baseUrl);
        BaseUrl = baseUrl;
        _ = Task.Run(() => Serve(System.Text.Encoding.UTF8.GetBytes(answer)));
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<Captured> Requests { get; } = new();

    private async Task Serve(byte[] answer)
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body).ConfigureAwait(false);
            // Header names compare without regard to case, as in HTTP.
            var headers = context.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            // Queued before the answer goes out, so a client that has its reply finds its request
            // here. RawUrl keeps percent escapes undecoded, which lets tests check the escaping.
            Requests.Enqueue(new Captured(context.Request.HttpMethod, context.Request.RawUrl ?? "", headers, body.ToArray()));
            context.Response.ContentLength64 = answer.Length;
            await context.Response.OutputStream.WriteAsync(answer).ConfigureAwait(false);
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();

    public sealed record Captured(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);
}
