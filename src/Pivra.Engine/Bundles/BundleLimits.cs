namespace Pivra.Engine;

/// <summary>
/// Bounds a bundle must keep to be opened. They leave room for rich content (dozens of large textures,
/// thousands of objects) while stopping archives built to exhaust memory or the stack.
/// </summary>
public static class BundleLimits
{
    /// <summary>Entries in the archive, directories included.</summary>
    public const int MaxEntries = 4096;

    /// <summary>All entries unpacked together, counted as they are read, not as the archive claims.</summary>
    public const long MaxUnpackedBytes = 512L * 1024 * 1024;

    /// <summary>Nesting of objects below a template's root (the root is depth 0).</summary>
    public const int MaxTreeDepth = 64;

    /// <summary>Objects in one template.</summary>
    public const int MaxObjects = 20000;

    /// <summary>Width or height of one texture in pixels.</summary>
    public const int MaxTextureSide = 8192;
}
