using System.IO.Compression;
using Pivra.Cli;
using Pivra.Engine;

namespace Pivra.Content.Packing;

/// <summary>
/// Builds a content bundle: every file of a source folder becomes an entry under its relative path.
/// Textures are stored in the bundle's raw pixel form (unless kept encoded) so the app opens them
/// without decoding. The result is checked with the loader's own rules before it is written; the app's
/// component types are not known here, so their fields are left to the app's check.
/// </summary>
internal static class BundlePacker
{
    /// <summary>Fixed entry time, so the same sources always give the same bytes.</summary>
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Pack(IReadOnlyDictionary<string, byte[]> entries, bool keepEncoded = false, IProgress<WorkStep>? progress = null)
    {
        var done = 0;
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                var texture = BundleTextures.IsTextureEntry(name);
                var bytes = texture && !keepEncoded ? BundleTextures.ToRaw(data, name) : data;
                var entry = zip.CreateEntry(name, texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(bytes);
                progress.Step("entries", ++done, entries.Count);
            }
        }

        return output.ToArray();
    }

    /// <summary>The files of a folder by their relative paths ("/" separated); links are not followed.</summary>
    public static Dictionary<string, byte[]> ReadFolder(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new IOException($"no folder {folder}");
        }

        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = false };
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", options))
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            entries[relative] = File.ReadAllBytes(file);
        }

        return entries;
    }

    /// <summary>Packs, checks and writes; nothing is written when the check fails.</summary>
    public static BundleReport PackFolder(string folder, string outFile, bool keepEncoded, IProgress<WorkStep>? progress = null)
    {
        var data = Pack(ReadFolder(folder), keepEncoded, progress);
        var report = ContentBundle.Inspect(data, allowUnknownTypes: true);
        var target = Path.GetFullPath(outFile);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, data);
        return report;
    }
}
