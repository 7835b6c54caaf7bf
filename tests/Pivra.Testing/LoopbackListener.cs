using System.Net;
using System.Net.Sockets;

namespace Pivra.Testing;

/// <summary>An HTTP listener started on a free port of 127.0.0.1.</summary>
public static class LoopbackListener
{
    /// <summary>
    /// A port is probed free before the listener binds it, so another process on the machine can take it in
    /// between: then a fresh port is tried.
    /// </summary>
    public static HttpListener Start(out string baseUrl)
    {
        for (var attempt = 1; ; attempt++)
        {
            baseUrl = $"http://127.0.0.1:{FreePort()}";
            var listener = new HttpListener();
            listener.Prefixes.Add(baseUrl + "/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

    /// <summary>A port nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
