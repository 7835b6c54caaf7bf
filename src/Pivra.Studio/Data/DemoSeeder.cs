/*
 * Loads demo content into the server's web folder and target catalog. Seed copies the hosted files
 * first, then adds the listed targets one by one, and finally records the time under SeededKey.
 * Either source may be missing and is then skipped. Seed does not look at the key itself, so
 * deciding whether to run is up to the caller.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pivra.Studio.Cloud;

namespace Pivra.Studio.Data;

/// <summary>
/// Fills an empty data directory from a demo content folder: the hosted files (www/**) and the
/// cards of targets.json as recognition targets with their metadata, ids kept.
/// </summary>
public static class DemoSeeder
{
    public const string SeededKey = "demo_seeded";

    public static void Seed(string demoDir, string wwwDir, StudioDatabase database, TargetCatalog catalog, ILogger logger)
    {
        var sourceWww = Path.Combine(demoDir, "www");
        if (Directory.Exists(sourceWww))
        {
            CopyTree(sourceWww, wwwDir);
        }

        var listing = Path.Combine(demoDir, "targets.json");
        if (File.Exists(listing))
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(listing));
            foreach (var entry in document.RootElement.GetProperty("targets").EnumerateArray())
            {
                SeedTarget(demoDir, entry, catalog, logger);
            }
        }

        // Written last, so an exception on the way leaves the key unset. A repeated run overwrites
        // the copied files and passes over targets already present.
        database.SetSetting(SeededKey, DateTimeOffset.UtcNow.ToString("O"));
    }

    private static void SeedTarget(string demoDir, JsonElement entry, TargetCatalog catalog, ILogger logger)
    {
        var id = entry.GetProperty("id").GetString()!;
        var name = entry.GetProperty("name").GetString()!;
        // An id already in the catalog keeps its stored data, even if the listing now differs.
        if (catalog.Store.Get(id) is not null)
        {
            return;
        }

        var image = File.ReadAllBytes(InsideDemo(demoDir, entry.GetProperty("image").GetString()!));
        string? metadata = null;
        // Metadata is optional: a missing or non-string entry leaves it null. A string is the path
        // of a file whose text becomes the metadata.
        if (entry.TryGetProperty("metadata", out var metadataPath) && metadataPath.ValueKind == JsonValueKind.String)
        {
            metadata = File.ReadAllText(InsideDemo(demoDir, metadataPath.GetString()!));
        }

        // Only a literal false deactivates a target; a missing flag, null or 0 leaves it active.
        var active = !entry.TryGetProperty("active", out var activeFlag) || activeFlag.ValueKind != JsonValueKind.False;
        var input = new TargetInput(name, entry.GetProperty("width").GetDouble(), image, metadata, metadata is not null, active);
        var result = catalog.Create(input, id, trusted: true);
        // A refusal by the catalog is logged and seeding goes on with the next entry, whereas a
        // missing property or file throws and ends the whole run.
        if (result.Target is null)
        {
            logger.LogWarning("Demo target {Name} not added: {Reason}", name, result.Message);
        }
    }

    /// <summary>Paths in targets.json are relative to the demo folder and must stay inside it.</summary>
    private static string InsideDemo(string demoDir, string relative)
    {
        var root = Path.GetFullPath(demoDir) + Path.DirectorySeparatorChar;
        // GetFullPath resolves ".." segments before the comparison, so a path is judged by where
        // it ends up and not by how it is written.
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : throw new InvalidDataException($"{relative} lies outside the demo folder");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // The folders are created first because File.Copy does not create them; this also carries
        // over empty ones. Files already in the destination but absent from the source stay.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
