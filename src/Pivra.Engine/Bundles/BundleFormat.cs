namespace Pivra.Engine;

/// <summary>Fixed names of the bundle format.</summary>
public static class BundleFormat
{
    /// <summary>The newest format this engine reads; a bundle that declares a newer one is refused.</summary>
    public const int Version = 1;

    public const string ManifestEntry = "manifest.json";

    /// <summary>Prefix of a mesh field's value that names a built-in primitive ("primitive:Cube").</summary>
    public const string PrimitivePrefix = "primitive:";
}
