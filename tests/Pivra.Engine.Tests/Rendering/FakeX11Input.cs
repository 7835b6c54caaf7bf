using System.Runtime.InteropServices;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>Real X input events for the window under test, sent through the XTest extension.</summary>
internal sealed partial class FakeX11Input : IDisposable
{
    private readonly nint _display;

    private FakeX11Input(nint display) => _display = display;

    /// <summary>Null when the X client libraries or the XTest extension are missing.</summary>
    public static FakeX11Input? Open()
    {
        try
        {
            // A busy X server refuses a connection now and then.
            for (var attempt = 0; attempt < 20; attempt++)
            {
                var display = XOpenDisplay(null);
                if (display != 0)
                {
                    return new FakeX11Input(display);
                }

                Thread.Sleep(50);
            }

            return null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public void MoveTo(int rootX, int rootY) => Send(() => XTestFakeMotionEvent(_display, -1, rootX, rootY, 0));

    /// <summary>X button numbers: 1 left, 2 middle, 3 right, 4 wheel up, 5 wheel down.</summary>
    public void Button(uint button, bool down) => Send(() => XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0));

    /// <summary>A key by its X keysym name, e.g. "F9", "Escape", "a".</summary>
    public void Key(string keysym, bool down)
    {
        var code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        Send(() => XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0));
    }

    /// <summary>Asks the top-level window of that title to close, as a window manager's close button does.</summary>
    public unsafe bool RequestClose(string title)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0)
        {
            return false;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = ((nuint*)children)[i];
                if (XFetchName(_display, window, out var name) == 0 || name == 0)
                {
                    continue;
                }

                var found = Marshal.PtrToStringUTF8(name) == title;
                XFree(name);
                if (!found)
                {
                    continue;
                }

                // XClientMessageEvent laid out as the 64-bit XEvent union: type, serial, send_event, display,
                // window, message_type, format, then data.l[5].
                var e = stackalloc byte[192];
                new Span<byte>(e, 192).Clear();
                *(int*)e = 33;
                *(nint*)(e + 24) = _display;
                *(nuint*)(e + 32) = window;
                *(nuint*)(e + 40) = XInternAtom(_display, "WM_PROTOCOLS", 0);
                *(int*)(e + 48) = 32;
                *(nuint*)(e + 56) = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
                var sent = XSendEvent(_display, window, 0, 0, e) != 0;
                XFlush(_display);
                return sent;
            }

            return false;
        }
        finally
        {
            XFree(children);
        }
    }

    /// <summary>Returns once the X server has handled every event sent so far.</summary>
    public void Sync() => XSync(_display, 0);

    public void Dispose() => XCloseDisplay(_display);

    private void Send(Func<int> call)
    {
        if (call() == 0)
        {
            throw new InvalidOperationException("XTest refused the event.");
        }

        XFlush(_display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, byte* e);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
