/*
 * Calls go straight to the system's libGL and act on the calling thread's current context,
 * bypassing Raylib's batch, so queued drawing must be flushed first where order matters.
 */
using System.Runtime.InteropServices;

namespace Pivra.Engine.Native;

/// <summary>GL calls Raylib does not expose.</summary>
internal static partial class GlNative
{
    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void Finish();

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthRange")]
    public static partial void DepthRange(double near, double far);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    public static partial void BindTexture(int target, uint texture);

    /// <summary>
    /// Reads from the bound framebuffer into the texture bound to target, so bind both first.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    public static partial void CopyTexSubImage2D(int target, int level, int xoffset, int yoffset, int x, int y, int width, int height);
}
