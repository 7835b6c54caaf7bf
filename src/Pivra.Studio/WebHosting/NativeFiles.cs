using System.Runtime.InteropServices;

namespace Pivra.Studio.WebHosting;

/// <summary>The two file facts the managed API does not give: where a path really leads, and whether that is a regular file.</summary>
internal static partial class NativeFiles
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxBufferBytes = 256;

    // statx has one layout on every architecture: stx_mode is the 16-bit field at byte 28.
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int NoSuchCall = 38;

    /// <summary>The path with every link, "." and ".." resolved, or null when some part of it does not exist.</summary>
    public static string? RealPath(string path)
    {
        var resolved = RealPathNative(path, 0);
        if (resolved == 0)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            Free(resolved);
        }
    }

    /// <summary>True for a regular file (not a directory, device, pipe or socket), following links.</summary>
    public static unsafe bool IsRegularFile(string path)
    {
        var buffer = stackalloc byte[StatxBufferBytes];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
        {
            // Where the call is filtered out, fall back to what the managed API can tell.
            return Marshal.GetLastPInvokeError() == NoSuchCall && File.Exists(path);
        }

        var mode = *(ushort*)(buffer + StatxModeOffset);
        return (mode & TypeMask) == RegularType;
    }

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial nint RealPathNative(string path, nint resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(nint pointer);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int directory, string path, int flags, uint mask, byte* buffer);
}
