using System.Text.Json;

namespace Pivra.Testing.Tracking;

/// <summary>
/// The printed cards of a generated demo content folder (its targets.json), so that tests and benchmarks can track
/// the real demo cards besides the generator's own: the folder named by PIVRA_DEMO_CONTENT, else ".demo" at the root
/// of the checkout.
/// </summary>
public static class DemoCards
{
    /// <summary>The demo card images (paths) with their printed widths in metres; empty when no demo content exists.</summary>
    public static IReadOnlyList<(string Name, string Image, double WidthMetres)> Find()
    {
        var folder = Folder();
        if (folder is null)
        {
            return [];
        }

        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "targets.json")));
        var cards = new List<(string, string, double)>();
        foreach (var target in json.RootElement.GetProperty("targets").EnumerateArray())
        {
            var image = target.GetProperty("image").GetString();
            var name = target.TryGetProperty("name", out var n) ? n.GetString() : null;
            var width = target.TryGetProperty("width", out var w) && w.TryGetDouble(out var v) ? v : 0.15;

            // Only names inside the folder: targets.json is data, not a licence to read elsewhere.
            if (image is null || Path.IsPathRooted(image) || image.Split('/', '\\').Contains(".."))
            {
                continue;
            }

            var path = Path.Combine(folder, image);
            if (File.Exists(path))
            {
                cards.Add((name ?? Path.GetFileNameWithoutExtension(image), path, width));
            }
        }

        return cards;
    }

    private static string? Folder()
    {
        if (Environment.GetEnvironmentVariable("PIVRA_DEMO_CONTENT") is { Length: > 0 } named && File.Exists(Path.Combine(named, "targets.json")))
        {
            return named;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pivra.slnx")))
            {
                var demo = Path.Combine(dir.FullName, ".demo");
                return File.Exists(Path.Combine(demo, "targets.json")) ? demo : null;
            }
        }

        return null;
    }
}
