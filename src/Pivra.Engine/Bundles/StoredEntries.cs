using System.Buffers.Binary;

namespace Pivra.Engine;

/// <summary>
/// Where the bytes of stored (uncompressed) entries lie inside an archive held in memory (or mapped), read from its
/// central directory and each entry's local header. Only a plain archive gets offsets (no zip64, no
/// encryption); anything unusual leaves an entry to be read through its stream as before.
/// </summary>
internal static class StoredEntries
{
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int CentralSize = 46;
    private const int LocalSize = 30;

    /// <summary>
    /// For each entry of the central directory, in its order, the offset of a stored entry's data, or -1;
    /// null when the directory is not one this reader follows or does not list <paramref name="count"/> entries.
    /// </summary>
    public static long[]? DataOffsets(ReadOnlySpan<byte> data, int count)
    {
        var end = FindEnd(data);
        if (end < 0 || (end >= 20 && U32(data, end - 20) == Zip64LocatorSignature))
        {
            return null;
        }

        var total = U16(data, end + 10);
        long position = U32(data, end + 16);
        if (total != count || total == ushort.MaxValue || position == uint.MaxValue)
        {
            return null;
        }

        var offsets = new long[count];
        for (var i = 0; i < count; i++)
        {
            if (position > data.Length - CentralSize || U32(data, position) != CentralSignature)
            {
                return null;
            }

            offsets[i] = StoredOffset(data, position);
            position += CentralSize + U16(data, position + 28) + U16(data, position + 30) + U16(data, position + 32);
        }

        return offsets;
    }

    private static long StoredOffset(ReadOnlySpan<byte> data, long central)
    {
        var flags = U16(data, central + 8);
        var method = U16(data, central + 10);
        long compressed = U32(data, central + 20);
        long size = U32(data, central + 24);
        long local = U32(data, central + 42);
        if (method != 0 || (flags & 1) != 0 || compressed != size || size == uint.MaxValue || local == uint.MaxValue)
        {
            return -1;
        }

        if (local > data.Length - LocalSize || U32(data, local) != LocalSignature)
        {
            return -1;
        }

        var start = local + LocalSize + U16(data, local + 26) + U16(data, local + 28);
        return start <= data.Length - size ? start : -1;
    }

    /// <summary>The end record, searched backwards as zip readers do (it may be followed by a comment).</summary>
    private static long FindEnd(ReadOnlySpan<byte> data)
    {
        var last = Math.Max(0, data.Length - EndSize - ushort.MaxValue);
        for (long at = data.Length - EndSize; at >= last; at--)
        {
            if (U32(data, at) == EndSignature)
            {
                return at;
            }
        }

        return -1;
    }

    private static ushort U16(ReadOnlySpan<byte> data, long at) => BinaryPrimitives.ReadUInt16LittleEndian(data.Slice((int)at, 2));

    private static uint U32(ReadOnlySpan<byte> data, long at) => BinaryPrimitives.ReadUInt32LittleEndian(data.Slice((int)at, 4));
}
