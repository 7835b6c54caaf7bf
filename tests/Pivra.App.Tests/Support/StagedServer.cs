using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Pivra.App.Tests.Support;

/// <summary>
/// A small HTTP server on 127.0.0.1 for staging what the real servers cannot: slow bodies, failures.
/// Each path maps to a response; requests are counted.
/// </summary>
internal sealed class StagedServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, Response> _responses = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _aborted = new();

    public StagedServer()
    {
        _listener = Pivra.Testing.LoopbackListener.Start(out var baseUrl);
        BaseUrl = baseUrl;
        _ = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    public ConcurrentDictionary<string, int> Hits { get; } = new();

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/>, in chunks with a pause between them when slow.</summary>
    public void Add(string path, byte[] body, int status = 200, int chunk = 0, int pauseMs = 0) =>
        _responses[path] = new Response(body, status, chunk, pauseMs);

    public int HitCount(string path) => Hits.GetValueOrDefault(path);

    /// <summary>Waits until a client gave up an answer of <paramref name="path"/> before its end; false when none did.</summary>
    public bool WaitAborted(string path, TimeSpan limit) => Aborted(path).Task.Wait(limit);

    private TaskCompletionSource Aborted(string path) =>
        _aborted.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.RawUrl ?? "/";
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        try
        {
            if (!_responses.TryGetValue(path, out var r))
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }

            context.Response.StatusCode = r.Status;
            context.Response.ContentLength64 = r.Body.Length;
            var chunk = r.Chunk > 0 ? r.Chunk : Math.Max(1, r.Body.Length);
            for (var offset = 0; offset < r.Body.Length; offset += chunk)
            {
                await context.Response.OutputStream.WriteAsync(r.Body.AsMemory(offset, Math.Min(chunk, r.Body.Length - offset)), _stop.Token).ConfigureAwait(false);
                await context.Response.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                if (r.PauseMs > 0)
                {
                    await Task.Delay(r.PauseMs, _stop.Token).ConfigureAwait(false);
                }
            }

            context.Response.Close();
        }
        catch (Exception)
        {
            // The client gave up (an aborted transfer) or the server is stopping.
            Aborted(path).TrySetResult();
            try
            {
                context.Response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>A port on 127.0.0.1 that was free a moment ago.</summary>

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }

    private sealed record Response(byte[] Body, int Status, int Chunk, int PauseMs);
}
