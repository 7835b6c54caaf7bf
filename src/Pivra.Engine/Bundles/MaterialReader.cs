/*
 * Turns one JSON entry of a bundle into a material in a single pass. The root's keys are checked
 * first, then the scalar settings, the three named groups and the keywords are applied in turn. A
 * refusal thrown here leaves the caller with no material, since it is returned only at the end.
 */
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// A material entry: {"name", "shader", "renderQueue", "color", "mainTexture", "floats": {name: number},
/// "colors": {name: colour}, "textures": {name: entry}, "keywords": [..]}; every key optional, no others.
/// </summary>
internal static class MaterialReader
{
    public static Material Read(BundleAssets assets, string entry)
    {
        // The elements read below point into this document, so they must be used before it is
        // disposed on return.
        using var document = BundleJson.Parse(assets.GetMemory(entry), entry);
        var root = document.RootElement;
        // Comes before the lookups because TryGetProperty throws InvalidOperationException on a
        // root that is not an object.
        BundleJson.ExpectObject(root, entry, "name", "shader", "renderQueue", "color", "mainTexture", "floats", "colors", "textures", "keywords");
        // Without a name, "materials/wood.json" yields "wood"; without a shader, "Standard" is
        // used.
        var material = new Material(root.TryGetProperty("shader", out var shader) ? BundleJson.String(shader, entry + " shader") : "Standard")
        {
            Name = root.TryGetProperty("name", out var name) ? BundleJson.String(name, entry + " name") : Path.GetFileNameWithoutExtension(entry),
        };
        if (root.TryGetProperty("renderQueue", out var queue))
        {
            material.RenderQueue = BundleJson.Int(queue, entry + " renderQueue");
        }

        if (root.TryGetProperty("color", out var color))
        {
            material.Color = BundleJson.Color(color, entry + " color");
        }

        if (root.TryGetProperty("mainTexture", out var main))
        {
            material.MainTexture = assets.PendingTexture(BundleJson.String(main, entry + " mainTexture"));
        }

        // The number selects the setter in the switch below; a new group needs its own case, or it
        // falls into the texture branch.
        foreach (var (key, kind) in new[] { ("floats", 0), ("colors", 1), ("textures", 2) })
        {
            if (!root.TryGetProperty(key, out var group))
            {
                continue;
            }

            // An explicit null counts as present, so "floats": null is refused, while a missing
            // group is skipped.
            if (group.ValueKind != JsonValueKind.Object)
            {
                throw new BundleFormatException($"{entry} {key} must be an object");
            }

            foreach (var property in group.EnumerateObject())
            {
                // Names the exact value in an error, such as "wood.json floats.gloss".
                var where = $"{entry} {key}.{property.Name}";
                switch (kind)
                {
                    case 0:
                        material.SetFloat(property.Name, BundleJson.Float(property.Value, where));
                        break;
                    case 1:
                        material.SetColor(property.Name, BundleJson.Color(property.Value, where));
                        break;
                    default:
                        material.SetTexture(property.Name, assets.PendingTexture(BundleJson.String(property.Value, where)));
                        break;
                }
            }
        }

        if (root.TryGetProperty("keywords", out var keywords))
        {
            foreach (var keyword in BundleJson.Items(keywords, entry + " keywords"))
            {
                material.EnableKeyword(BundleJson.String(keyword, entry + " keyword"));
            }
        }

        return material;
    }
}
