using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Pivra.Engine.Native;

/// <summary>
/// Mouse button presses and releases of the window in the order they happened. The drawing library keeps
/// only each button's latest state, read once a frame, so a press and release pumped in one frame (a quick
/// click, a touchpad tap) would be lost. The window library under it reports every event to a callback;
/// this puts a callback of ours in front of the library's own, records the event and passes it on.
/// That library is linked into the drawing library without exported names, so its entry points are
/// found in the library file's symbol table and checked against an exported function before use; when
/// anything does not add up, nothing is hooked and the backend samples the button state as before.
/// Wheel notches go the same way: the drawing library keeps only the last notch of a frame, the callback
/// adds them all up.
/// </summary>
internal static unsafe class WindowButtonEvents
{
    private const string LibraryFile = "libraylib.so";
    private const int MaxButtons = 3;
    private const int MaxQueued = 64;

    private static readonly Lock _gate = new();
    private static readonly Queue<(int Button, bool Down)> _events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _previousScroll;
    private static double _wheel;

    /// <summary>True while the callback of the current window is ours.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>True while the window's wheel callback is ours too: <see cref="TakeWheel"/> then has every notch.</summary>
    public static bool WheelHooked { get; private set; }

    /// <summary>Installs the callback on the window current on this thread; returns why not when it cannot.</summary>
    public static string? Hook()
    {
        Unhook();
        try
        {
            var resolved = Resolve();
            if (resolved.Error is not null)
            {
                return resolved.Error;
            }

            var getCurrentContext = (delegate* unmanaged[Cdecl]<nint>)resolved.GetCurrentContext;
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)resolved.SetMouseButtonCallback;
            var window = getCurrentContext();
            if (window == 0)
            {
                return "no window is current on this thread";
            }

            _previous = setCallback(window, &OnButton);
            Hooked = true;
            if (resolved.SetScrollCallback != 0)
            {
                var setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)resolved.SetScrollCallback;
                _previousScroll = setScroll(window, &OnScroll);
                WheelHooked = true;
            }

            return null;
        }
        catch (Exception e)
        {
            // Whatever goes wrong here only costs quick clicks; the window works on without the hook.
            return e.Message;
        }
    }

    /// <summary>Forgets the closed window's events; the window took its callbacks with it.</summary>
    public static void Unhook()
    {
        lock (_gate)
        {
            _events.Clear();
            _wheel = 0;
        }

        _previous = null;
        _previousScroll = null;
        Hooked = false;
        WheelHooked = false;
    }

    /// <summary>Replays the events pumped since the last call into the input, in order.</summary>
    public static void Drain(InputState input)
    {
        lock (_gate)
        {
            while (_events.TryDequeue(out var e))
            {
                input.SetMouseButton(e.Button, e.Down);
            }
        }
    }

    /// <summary>The wheel's vertical notches since the last call.</summary>
    public static float TakeWheel()
    {
        lock (_gate)
        {
            var notches = (float)_wheel;
            _wheel = 0;
            return notches;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (double.IsFinite(y))
        {
            lock (_gate)
            {
                // A stalled loop must not pile up a wheel that later jumps: a few dozen notches is plenty.
                _wheel = Math.Clamp(_wheel + y, -MaxQueued, MaxQueued);
            }
        }

        if (_previousScroll != null)
        {
            _previousScroll(window, x, y);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button is >= 0 and < MaxButtons && action is 0 or 1)
        {
            lock (_gate)
            {
                // A frame that never drains (a stalled loop) must not grow the queue without end.
                if (_events.Count < MaxQueued)
                {
                    _events.Enqueue((button, action == 1));
                }
            }
        }

        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }
    }

    private static (nint SetMouseButtonCallback, nint GetCurrentContext, nint SetScrollCallback, string? Error) Resolve()
    {
        var (path, baseAddress) = FindLoadedLibrary();
        if (path is null)
        {
            return (0, 0, 0, "the drawing library is not mapped into the process");
        }

        var symbols = ReadSymbols(File.ReadAllBytes(path), ["glfwSetMouseButtonCallback", "glfwGetCurrentContext", "InitWindow", "glfwSetScrollCallback"]);
        if (!symbols.ContainsKey("glfwSetMouseButtonCallback") || !symbols.ContainsKey("glfwGetCurrentContext") || !symbols.ContainsKey("InitWindow"))
        {
            return (0, 0, 0, "the drawing library's symbol table lacks the window library's entry points");
        }

        // The file's addresses hold for the mapped library only if an exported function sits where they say.
        var handle = NativeLibrary.Load(path);
        if (!NativeLibrary.TryGetExport(handle, "InitWindow", out var exported) || exported != baseAddress + (nint)symbols["InitWindow"])
        {
            return (0, 0, 0, "the drawing library's symbol table does not match the mapped library");
        }

        var scroll = symbols.TryGetValue("glfwSetScrollCallback", out var at) ? baseAddress + (nint)at : 0;
        return (baseAddress + (nint)symbols["glfwSetMouseButtonCallback"], baseAddress + (nint)symbols["glfwGetCurrentContext"], scroll, null);
    }

    /// <summary>The mapped drawing library's file and load address, from the process's memory map.</summary>
    private static (string? Path, nint Base) FindLoadedLibrary()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // address perms offset dev inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 6 && fields[5].EndsWith("/" + LibraryFile, StringComparison.Ordinal) && fields[2].Trim('0').Length == 0)
            {
                var start = fields[0][..fields[0].IndexOf('-')];
                return (fields[5].Trim(), (nint)Convert.ToInt64(start, 16));
            }
        }

        return (null, 0);
    }

    /// <summary>Values of the named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (sectionSize < 64 || sectionsAt > (ulong)elf.Length || (ulong)sectionCount * sectionSize > (ulong)elf.Length - sectionsAt)
        {
            return found;
        }

        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice((int)sectionsAt + (i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2)
            {
                continue;
            }

            var (table, tableSize) = (BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount || table > (ulong)elf.Length || tableSize > (ulong)elf.Length - table)
            {
                return found;
            }

            var strings = elf.Slice((int)sectionsAt + (link * sectionSize), sectionSize);
            var (stringsAt, stringsSize) = (BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            if (stringsAt > (ulong)elf.Length || stringsSize > (ulong)elf.Length - stringsAt)
            {
                return found;
            }

            var names8 = elf.Slice((int)stringsAt, (int)stringsSize);
            for (var at = 0; at + 24 <= (int)tableSize; at += 24)
            {
                var symbol = elf.Slice((int)table + at, 24);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var type = symbol[4] & 0xF;
                if (type != 2 || nameAt >= names8.Length)
                {
                    continue;
                }

                var rest = names8[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name))
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }

        return found;
    }
}
