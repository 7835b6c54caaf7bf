using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// Opens a bundle's bytes into checked templates: the container, the manifest
/// ({"format": 1, "templates": [{"name", "entry"}]}) and every template's tree. Runs off the main thread.
/// </summary>
internal static class BundleReader
{
    private static readonly string[] ManifestKeys = ["format", "templates"];
    private static readonly string[] TemplateKeys = ["name", "entry"];

    /// <param name="source">What <paramref name="data"/> lives in when it must be released on a refusal (a mapped file); null for an array.</param>
    /// <param name="reporting">List each template's components and bindings (an inspection).</param>
    public static (BundleAssets Assets, IReadOnlyList<TemplatePlan> Templates, int Format) Read(ReadOnlyMemory<byte> data, bool allowUnknownTypes, IDisposable? source = null, bool reporting = false)
    {
        BundleArchive archive;
        try
        {
            archive = BundleArchive.Read(data);
        }
        catch
        {
            // Nothing reads the data in the background yet.
            source?.Dispose();
            throw;
        }

        try
        {
            return ReadTemplates(archive, allowUnknownTypes, reporting);
        }
        catch
        {
            archive.Abandon(source);
            throw;
        }
    }

    private static (BundleAssets Assets, IReadOnlyList<TemplatePlan> Templates, int Format) ReadTemplates(BundleArchive archive, bool allowUnknownTypes, bool reporting)
    {
        var assets = new BundleAssets(archive);
        if (!archive.Files.TryGetValue(BundleFormat.ManifestEntry, out var manifestBytes))
        {
            throw new BundleFormatException($"no {BundleFormat.ManifestEntry}");
        }

        using var manifest = BundleJson.Parse(manifestBytes, BundleFormat.ManifestEntry);
        var root = manifest.RootElement;
        var where = BundleFormat.ManifestEntry;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var formatValue))
        {
            throw new BundleFormatException($"{where} names no format version");
        }

        // The version is checked before anything else, so a newer bundle is refused for what it is.
        var format = BundleJson.Int(formatValue, where + " format");
        if (format > BundleFormat.Version)
        {
            throw new BundleFormatException($"format version {format} is newer than {BundleFormat.Version}, the newest this app reads");
        }

        if (format < 1)
        {
            throw new BundleFormatException($"format version {format} is not a version");
        }

        BundleJson.ExpectObject(root, where, ManifestKeys);
        var templates = new List<TemplatePlan>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var list = root.TryGetProperty("templates", out var t) ? t : throw new BundleFormatException($"{where} lists no templates");
        foreach (var template in BundleJson.Items(list, where + " templates"))
        {
            BundleJson.ExpectObject(template, where + " template", TemplateKeys);
            var name = template.TryGetProperty("name", out var n) ? BundleJson.String(n, where + " template name") : throw new BundleFormatException($"{where}: a template has no name");
            var entry = template.TryGetProperty("entry", out var e) ? BundleJson.String(e, where + " template entry") : throw new BundleFormatException($"{where}: template '{name}' names no entry");
            if (name.Length == 0 || name.AsSpan().IndexOfAny("/#") >= 0 || !names.Add(name))
            {
                throw new BundleFormatException($"{where}: template name '{name}' is empty, holds '/' or '#', or appears twice");
            }

            if (!archive.Files.TryGetValue(entry, out var tree))
            {
                throw new BundleFormatException($"template '{name}': no entry '{entry}'");
            }

            using var document = BundleJson.Parse(tree, entry);
            templates.Add(TemplateCompiler.Compile(name, document.RootElement, assets, allowUnknownTypes, reporting));
        }

        archive.WaitForPixels();
        return (assets, templates, format);
    }
}
