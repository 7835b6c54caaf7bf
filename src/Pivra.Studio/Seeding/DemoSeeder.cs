using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pivra.Studio.Data;
using Pivra.Studio.Social;
using Pivra.Studio.Targets;

namespace Pivra.Studio.Seeding;

/// <summary>
/// Fills an empty data directory from a demo content folder: the hosted files (www/**) and the
/// cards of targets.json as recognition targets with their metadata, ids kept.
/// </summary>
public static class DemoSeeder
{
    public const string SeededKey = "demo_seeded";

    private const int MaxSeededComments = 50;
    private const int MaxSeededText = 500;

    public const string ListingFile = "targets.json";

    /// <summary>Why <paramref name="demoDir"/> cannot seed a server, or null when it holds a demo listing.</summary>
    public static string? Problem(string demoDir)
    {
        if (!Directory.Exists(demoDir))
        {
            return $"The demo content folder {demoDir} does not exist.";
        }

        var listing = Path.Combine(demoDir, ListingFile);
        if (!File.Exists(listing))
        {
            return $"The folder {demoDir} holds no demo content: {ListingFile} is missing (the content tool's \"demo\" command writes it).";
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(listing));
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("targets", out var targets)
                && targets.ValueKind == JsonValueKind.Array
                    ? null
                    : $"{listing} lists no targets (it needs an array \"targets\").";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return $"{listing} cannot be read: {e.Message}";
        }
    }

    /// <summary>Seeds the data directory from <paramref name="demoDir"/> when it still needs the demo; the server's one seeding call.</summary>
    public static void SeedIfNeeded(string demoDir, string wwwDir, StudioDatabase database, TargetCatalog catalog, ILogger logger)
    {
        if (NeedsSeed(database, catalog.Store, wwwDir))
        {
            Seed(Path.GetFullPath(demoDir), wwwDir, database, catalog, logger);
        }
    }

    /// <summary>
    /// True when the data directory still needs the demo: never seeded, or marked by an earlier seed
    /// that left it with neither targets nor hosted files.
    /// </summary>
    private static bool NeedsSeed(StudioDatabase database, TargetStore store, string wwwDir) =>
        database.GetSetting(SeededKey) is null
        || (store.List().Count == 0 && (!Directory.Exists(wwwDir) || !Directory.EnumerateFiles(wwwDir, "*", SearchOption.AllDirectories).Any()));

    /// <summary>
    /// Copies the hosted files and adds the listed cards; the directory is marked seeded only when every
    /// card was added, so a seed that failed is tried again on the next start.
    /// </summary>
    private static void Seed(string demoDir, string wwwDir, StudioDatabase database, TargetCatalog catalog, ILogger logger)
    {
        if (Problem(demoDir) is { } problem)
        {
            throw new DemoContentException(problem);
        }

        var sourceWww = Path.Combine(demoDir, "www");
        if (Directory.Exists(sourceWww))
        {
            CopyTree(sourceWww, wwwDir);
        }

        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(demoDir, ListingFile)));
        var refused = 0;
        var listed = 0;
        foreach (var entry in document.RootElement.GetProperty("targets").EnumerateArray())
        {
            listed++;
            if (!SeedTarget(demoDir, entry, catalog, new SocialStore(database), logger))
            {
                refused++;
            }
        }

        if (refused > 0)
        {
            logger.LogWarning("Demo content seeded {Added} of {Listed} cards; the rest are tried again on the next start", listed - refused, listed);
            return;
        }

        database.SetSetting(SeededKey, DateTimeOffset.UtcNow.ToString("O"));
    }

    /// <summary>False when the card could not be added; an entry that is not a card listing throws.</summary>
    private static bool SeedTarget(string demoDir, JsonElement entry, TargetCatalog catalog, SocialStore social, ILogger logger)
    {
        var id = entry.GetProperty("id").GetString()!;
        var name = entry.GetProperty("name").GetString()!;
        if (catalog.Store.Get(id) is not null)
        {
            return true;
        }

        var image = File.ReadAllBytes(InsideDemo(demoDir, entry.GetProperty("image").GetString()!));
        string? metadata = null;
        if (entry.TryGetProperty("metadata", out var metadataPath) && metadataPath.ValueKind == JsonValueKind.String)
        {
            metadata = File.ReadAllText(InsideDemo(demoDir, metadataPath.GetString()!));
        }

        var active = !entry.TryGetProperty("active", out var activeFlag) || activeFlag.ValueKind != JsonValueKind.False;
        var input = new TargetInput(name, entry.GetProperty("width").GetDouble(), image, metadata, metadata is not null, active);
        var result = catalog.Create(input, id, trusted: true);
        if (result.Target is null)
        {
            logger.LogWarning("Demo target {Name} not added: {Reason}", name, result.Message);
            return false;
        }

        SeedComments(id, entry, social);
        return true;
    }

    /// <summary>The card's listed guest comments, oldest first a minute apart; entries that are not short texts are skipped.</summary>
    private static void SeedComments(string id, JsonElement entry, SocialStore social)
    {
        if (!entry.TryGetProperty("comments", out var comments) || comments.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        var listed = comments.EnumerateArray().Take(MaxSeededComments).ToArray();
        var at = DateTimeOffset.UtcNow.AddMinutes(-listed.Length);
        foreach (var comment in listed)
        {
            if (comment.ValueKind == JsonValueKind.Object
                && comment.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
                && comment.TryGetProperty("comment", out var text) && text.ValueKind == JsonValueKind.String
                && name.GetString()!.Length <= MaxSeededText && text.GetString()!.Length <= MaxSeededText)
            {
                social.AddComment(new StoredComment(id, name.GetString()!, text.GetString()!, "demo", "demo", "demo", at));
            }

            at = at.AddMinutes(1);
        }
    }

    /// <summary>Paths in targets.json are relative to the demo folder and must stay inside it.</summary>
    private static string InsideDemo(string demoDir, string relative)
    {
        var root = Path.GetFullPath(demoDir) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : throw new InvalidDataException($"{relative} lies outside the demo folder");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            SharedFiles.CopyWhole(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
