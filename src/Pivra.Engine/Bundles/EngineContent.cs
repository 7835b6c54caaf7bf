namespace Pivra.Engine;

/// <summary>The engine's own content component types and asset kinds.</summary>
internal static class EngineContent
{
    public static void Register()
    {
        ContentTypeRegistry.Register<MeshFilter>("MeshFilter");
        ContentTypeRegistry.Register<MeshRenderer>("MeshRenderer");

        ContentTypeRegistry.RegisterAssetKind((assets, entry) => assets.GetTexture(entry));
        ContentTypeRegistry.RegisterAssetKind((assets, entry) => assets.Cached(entry, () => MaterialReader.Read(assets, entry)));
        ContentTypeRegistry.RegisterAssetKind((assets, entry) => assets.Cached(entry, () => ReadMesh(entry)));
    }

    private static Mesh ReadMesh(string value)
    {
        if (value.StartsWith(BundleFormat.PrimitivePrefix, StringComparison.Ordinal))
        {
            var name = value[BundleFormat.PrimitivePrefix.Length..];
            return Enum.TryParse<PrimitiveType>(name, ignoreCase: false, out var primitive) && Enum.IsDefined(primitive) && !name.Any(char.IsDigit)
                ? Meshes.Create(primitive)
                : throw new BundleFormatException($"'{name}' is no primitive mesh");
        }

        throw new BundleFormatException($"mesh '{value}' is neither a primitive nor a supported mesh entry");
    }
}
