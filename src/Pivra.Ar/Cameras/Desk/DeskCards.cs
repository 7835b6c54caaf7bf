using System.Text.Json;
using OpenCvSharp;

namespace Pivra.Ar.Cameras.Desk;

/// <summary>Reads the cards to lay on the desk: a targets file of the publisher's recognition targets, or a folder of pictures.</summary>
public static class DeskCards
{
    /// <summary>Width given to pictures whose printed width nobody told.</summary>
    public const double DefaultWidthMetres = 0.127;

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp"];

    /// <summary>
    /// A targets file ({"targets":[{"name","image","width"}]}, images relative to the file, width in metres), or a
    /// folder holding one (targets.json) or plain pictures. Unreadable entries are skipped.
    /// </summary>
    public static IReadOnlyList<(string Name, byte[] Image, double Width, double Height)> Load(string path)
    {
        if (Directory.Exists(path))
        {
            var targets = Path.Combine(path, "targets.json");
            if (File.Exists(targets))
            {
                return FromTargetsFile(targets);
            }

            return Directory.EnumerateFiles(path)
                .Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal)
                .Select(f => Describe(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f), DefaultWidthMetres))
                .OfType<(string, byte[], double, double)>()
                .ToList();
        }

        return File.Exists(path) ? FromTargetsFile(path) : [];
    }

    /// <summary>A card of the given picture and width, with its height from the picture's aspect; null when it is no picture.</summary>
    public static (string Name, byte[] Image, double Width, double Height)? Describe(string name, byte[] image, double widthMetres)
    {
        using var decoded = Cv2.ImDecode(image, ImreadModes.Color);
        if (decoded.Empty() || !(widthMetres > 0))
        {
            return null;
        }

        return (name, image, widthMetres, widthMetres * decoded.Height / decoded.Width);
    }

    private static List<(string Name, byte[] Image, double Width, double Height)> FromTargetsFile(string file)
    {
        var root = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        var cards = new List<(string, byte[], double, double)>();
        if (!document.RootElement.TryGetProperty("targets", out var targets) || targets.ValueKind != JsonValueKind.Array)
        {
            return cards;
        }

        foreach (var target in targets.EnumerateArray())
        {
            if (target.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
            {
                continue;
            }

            var image = target.TryGetProperty("image", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            var width = target.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number ? w.GetDouble() : DefaultWidthMetres;
            var name = target.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : image ?? "card";
            if (image is null)
            {
                continue;
            }

            // Pictures are read only from inside the targets file's folder.
            var full = Path.GetFullPath(Path.Combine(root, image));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            {
                continue;
            }

            if (Describe(name, File.ReadAllBytes(full), width) is { } card)
            {
                cards.Add(card);
            }
        }

        return cards;
    }
}
