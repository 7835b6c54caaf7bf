using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Pivra.Engine;

/// <summary>
/// Widens a pipe's kernel buffer (Linux F_SETPIPE_SZ). A video frame is over a megabyte: with the default
/// 64 KiB ffmpeg and our reader take turns twenty times a frame, with a larger buffer a few.
/// </summary>
internal static partial class PipeCapacity
{
    private const int SetPipeSize = 1031;

    /// <summary>Asks for <paramref name="bytes"/> of buffer; false when the stream is no pipe or the system refuses (the pipe keeps working as it was).</summary>
    public static bool TryWiden(Stream stream, int bytes)
    {
        if (!OperatingSystem.IsLinux() || stream is not PipeStream { SafePipeHandle: { IsInvalid: false } handle })
        {
            return false;
        }

        try
        {
            return Fcntl((int)handle.DangerousGetHandle(), SetPipeSize, bytes) >= 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);
}
