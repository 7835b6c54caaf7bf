/*
 * Accepts TCP connections on a loopback port and passes each request to the handler mapped to its
 * path. The constructor starts listening at once, and AcceptLoopAsync hands each connection to
 * ServeAsync, which reads one request, looks up the route and runs the handler. Routes can be
 * added or replaced with Map while the server runs, so the table is locked on each access. Dispose
 * cancels the shared token and stops the listener, which ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pivra.Testing;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 with a free port. Each handler writes its whole answer on the
/// raw stream, so tests can stage slow bodies, unknown lengths and cut connections.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; Port reads the actual one from the started
    /// listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Paths match exactly, including case and any query string.
    /// </summary>
    private readonly Dictionary<string, Func<HttpExchange, Task>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Map(string path, Func<HttpExchange, Task> handler)
    {
        lock (_routes)
        {
            _routes[path] = handler;
        }
    }

    public void Dispose()
    {
        // Ends the accept loop and any request still being read. Handlers already running do not
        // get this token and are not waited for.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Each connection gets its own task, so a stalled or endless answer does not hold up
            // other requests.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Disposing the client closes the connection as soon as the handler returns. Answers
        // without a length depend on this to mark their end, and cut answers to be cut.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var exchange = await HttpExchange.ReadAsync(stream, _stop.Token);
                Func<HttpExchange, Task>? handler;
                // The lock covers only the lookup; the handler runs outside it, so a slow answer
                // blocks neither Map nor other requests.
                lock (_routes)
                {
                    _routes.TryGetValue(exchange.Path, out handler);
                }

                if (handler is null)
                {
                    await exchange.RespondAsync(404, "Not Found", Encoding.UTF8.GetBytes("no route"));
                }
                else
                {
                    await handler(exchange);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away; the handler that cared has seen it.
            }
        }
    }
}
