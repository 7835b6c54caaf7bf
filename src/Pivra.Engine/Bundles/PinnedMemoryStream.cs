using System.Buffers;
using System.Runtime.InteropServices;

namespace Pivra.Engine;

/// <summary>A read-only stream over memory that may be an array or mapped pages; the memory stays pinned while the stream is open.</summary>
internal sealed unsafe class PinnedMemoryStream : UnmanagedMemoryStream
{
    private MemoryHandle _pin;

    private PinnedMemoryStream(MemoryHandle pin, int length)
        : base((byte*)pin.Pointer, length)
    {
        _pin = pin;
    }

    public static Stream Open(ReadOnlyMemory<byte> data) =>
        MemoryMarshal.TryGetArray(data, out var array)
            ? new MemoryStream(array.Array!, array.Offset, array.Count, writable: false)
            : new PinnedMemoryStream(data.Pin(), data.Length);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _pin.Dispose();
        _pin = default;
    }
}
