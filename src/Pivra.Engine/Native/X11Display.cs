using System.Runtime.InteropServices;

namespace Pivra.Engine.Native;

/// <summary>
/// Checks that the X display answers before the window library connects: that library gives up on one
/// refused connection and then crashes the process, and a busy X server (notably a virtual one right
/// after a window closed) refuses a burst of connections now and then.
/// </summary>
internal static partial class X11Display
{
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);
    private static DateTime _lastClosed = DateTime.MinValue;

    /// <summary>True once a connection succeeded (retrying for about two seconds); false without a display.</summary>
    public static bool WaitUntilReachable()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        var wait = _lastClosed + Settle - DateTime.UtcNow;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }

        try
        {
            for (var attempt = 0; attempt < 40; attempt++)
            {
                var display = XOpenDisplay(null);
                if (display != 0)
                {
                    XCloseDisplay(display);
                    Thread.Sleep(20);
                    return true;
                }

                Thread.Sleep(50);
            }
        }
        catch (DllNotFoundException)
        {
            // No X client library: the window library may still reach another display system.
            return true;
        }

        return false;
    }

    public static void Closed() => _lastClosed = DateTime.UtcNow;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
