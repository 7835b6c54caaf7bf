using System.Runtime.InteropServices;

namespace Pivra.Engine.Native;

/// <summary>The one GL call Raylib does not expose: clearing depth alone between cameras.</summary>
internal static partial class GlNative
{
    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(int mask);
}
