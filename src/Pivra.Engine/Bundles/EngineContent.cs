/*
 * Ties names and field types to engine code: it lists component types with the members a bundle
 * may set, and gives a loader for each asset type a field can hold. Registration runs once, from
 * the static constructor of ContentTypeRegistry; the loaders are only stored then and run later
 * with a bundle's assets and the field's text. Mesh and material loaders meet in ModelPart, which
 * parses a model through the asset cache and picks one part by number. Bad input found here is
 * thrown as BundleFormatException, naming the value or entry at fault.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pivra.Engine;

/// <summary>The engine's own content component types and asset kinds.</summary>
internal static class EngineContent
{
    /// <summary>Parts one joined mesh may hold; a renderer has a material slot per part.</summary>
    private const int MaxJoinedParts = 64;

    /// <summary>
    /// Strict on purpose: a key the types lack, or an enum written as a number instead of its name,
    /// raises JsonException, which ReadAnimator turns into a refusal.
    /// </summary>
    private static readonly JsonSerializerOptions AnimatorJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false), new FiniteFloatConverter() },
        MaxDepth = 32,
    };

    public static void Register()
    {
        // What content may set on the engine's types: their look and layout, never an address to fetch.
        ContentTypeRegistry.Register<MeshFilter>("MeshFilter", "Mesh");
        // Each text after the first must match exactly one public instance field or property, or
        // Register throws. As this runs inside a static constructor, a member renamed without its
        // text here makes the whole registry unusable.
        ContentTypeRegistry.Register<MeshRenderer>("MeshRenderer", "SharedMaterial", "SharedMaterials");
        ContentTypeRegistry.Register<Canvas>("Canvas", "SortOrder");
        ContentTypeRegistry.Register<CanvasGroup>("CanvasGroup", "Alpha", "Interactable", "BlocksRaycasts");
        ContentTypeRegistry.Register<Image>("Image", "Color", "RaycastTarget", "Sprite", "Type", "FillMethod", "FillOrigin", "FillAmount", "PreserveAspect");
        ContentTypeRegistry.Register<Text>("Text", "Color", "RaycastTarget", "Value", "FontSize", "Bold", "Alignment", "Wrap", "LineSpacing", "BestFit", "MinFontSize", "MaxFontSize");
        ContentTypeRegistry.Register<Button>("Button", "OnClick", "Interactable", "TargetGraphic", "NormalColor", "HighlightedColor", "PressedColor", "DisabledColor");
        ContentTypeRegistry.Register<InputField>("InputField", "TextComponent", "Placeholder", "CharacterLimit", "Interactable", "OnValueChanged", "OnEndEdit");
        ContentTypeRegistry.Register<ScrollList>("ScrollList", "Content", "Spacing", "PaddingTop", "PaddingBottom", "PaddingLeft", "PaddingRight", "ControlChildWidth", "ScrollSensitivity", "Clip");
        ContentTypeRegistry.Register<Animator>("Animator", "Controller", "Speed");
        ContentTypeRegistry.Register<VideoPlayer>("VideoPlayer", "PlayOnAwake", "IsLooping", "PlaybackSpeed", "TargetTexture", "TargetMaterial");

        // The kind is keyed by the lambda's inferred return type, so changing what a loader
        // returns changes which fields it serves.
        ContentTypeRegistry.RegisterAssetKind((assets, entry) => assets.PendingTexture(entry));
        ContentTypeRegistry.RegisterAssetKind(static (assets, entry) => assets.Cached(entry, 0, static (a, e, _) => Sprite.Create(a.PendingTexture(e))));
        ContentTypeRegistry.RegisterAssetKind(static (assets, entry) => assets.Cached(entry, 0, static (a, e, _) => ReadMaterial(a, e)));
        ContentTypeRegistry.RegisterAssetKind(static (assets, entry) => assets.Cached(entry, 0, static (a, e, _) => ReadMesh(a, e)));
        ContentTypeRegistry.RegisterAssetKind(static (assets, entry) => assets.Cached(entry, 0, static (a, e, _) => ReadAnimator(a, e)));
    }

    /// <summary>"primitive:Cube", or a glTF entry with an optional "#n" for its n-th part (default the first).</summary>
    private static Mesh ReadMesh(BundleAssets assets, string value)
    {
        if (value.StartsWith(BundleFormat.PrimitivePrefix, StringComparison.Ordinal))
        {
            var name = value[BundleFormat.PrimitivePrefix.Length..];
            // The name is compared with the enum's names first because Enum.Parse also takes
            // numbers: "primitive:0" is refused here instead of yielding a shape.
            return Enum.GetNames<PrimitiveType>().Contains(name, StringComparer.Ordinal)
                ? Meshes.Create(Enum.Parse<PrimitiveType>(name))
                : throw new BundleFormatException($"'{name}' is no primitive mesh");
        }

        // "models/x.glb#0+2": those parts joined into one mesh, one run (material slot) per part, in order.
        var hash = value.LastIndexOf('#');
        // The '+' is sought only after the last '#', so "a+b.glb#1" is still a single part of a
        // file with a plus in its name.
        if (hash >= 0 && value.IndexOf('+', hash) >= 0)
        {
            var numbers = value[(hash + 1)..].Split('+');
            // Counted before any part is looked up, so an overlong list costs no model load.
            if (numbers.Length > MaxJoinedParts)
            {
                throw new BundleFormatException($"mesh '{value}' joins more than {MaxJoinedParts} parts");
            }

            // The prefix keeps its '#', so "models/x.glb#0+2" asks for "models/x.glb#0" and
            // "models/x.glb#2". An empty number, as in "#0+", fails the parse in ModelPart.
            return MeshJoin.Join(value, [.. numbers.Select(n => ModelPart(assets, value[..(hash + 1)] + n).Mesh)]);
        }

        return ModelPart(assets, value).Mesh;
    }

    /// <summary>A material entry (JSON), or the material of a glTF part ("model.glb#n").</summary>
    private static Material ReadMaterial(BundleAssets assets, string value) =>
        value.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? MaterialReader.Read(assets, value) : ModelPart(assets, value).Material;

    private static (Mesh Mesh, Material Material) ModelPart(BundleAssets assets, string value)
    {
        var hash = value.LastIndexOf('#');
        var entry = hash < 0 ? value : value[..hash];
        var index = 0;
        // NumberStyles.None admits digits only, so signs, spaces and numbers too large for an int
        // are refused and the index is never negative. Without a '#' it stays 0, the first part.
        if (hash >= 0 && !int.TryParse(value.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index))
        {
            throw new BundleFormatException($"'{value}' names no part of a model");
        }

        if (!entry.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) && !entry.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
        {
            throw new BundleFormatException($"mesh '{value}' is neither a primitive nor a glTF entry");
        }

        // The key is the entry without its "#n", so the parts of one model, meshes and materials
        // alike, share one cached array.
        var parts = assets.Cached(entry, () => LoadModel(assets, entry));
        return index < parts.Length ? parts[index] : throw new BundleFormatException($"model '{entry}' has no part {index}");
    }

    private static (Mesh, Material)[] LoadModel(BundleAssets assets, string entry)
    {
        // Keeps the trailing slash: "models/x.glb" gives "models/", and an entry at the root gives
        // an empty prefix.
        var folder = entry.Contains('/', StringComparison.Ordinal) ? entry[..(entry.LastIndexOf('/') + 1)] : "";
        try
        {
            // Files the model names are looked up beside it, inside the bundle only.
            return GltfImporter.Load(assets.GetBytes(entry), uri =>
            {
                // Unescaped before the check below, so "%2e%2e/a.bin" is seen as holding ".." and
                // gets null, as a missing entry does.
                var name = folder + Uri.UnescapeDataString(uri);
                return assets.Contains(name) && !name.Split('/').Contains("..") ? assets.GetBytes(name) : null;
            }, assets.Pictures).Select(p => (p.Mesh, p.Material)).ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            // Rethrown here so that the message names the model; further up, ContentBundle would
            // report these exceptions as an unreadable archive.
            throw new BundleFormatException($"model '{entry}' cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// An animator entry: {"name", "defaultState", "states": [{"name", "speed", "clip": {"name", "loop",
    /// "length", "curves": [{"path", "property", "keys": [{"time", "value": [..]}]}]}}], "transitions": [..]}.
    /// </summary>
    private static AnimatorController ReadAnimator(BundleAssets assets, string entry)
    {
        var bytes = assets.GetMemory(entry).Span;
        BundleJson.RequireUtf8(bytes, $"animator '{entry}'");
        try
        {
            // The JSON text "null" is valid and deserializes to null, so it needs its own refusal.
            var controller = JsonSerializer.Deserialize<AnimatorController>(bytes, AnimatorJson)
                             ?? throw new BundleFormatException($"animator '{entry}' is empty");
            foreach (var curve in controller.States.SelectMany(s => s.Clip.Curves))
            {
                // Deserializing does not hold property names to the known set, so each curve is
                // checked before the controller is handed out.
                if (!AnimationProperty.All.Contains(curve.Property))
                {
                    throw new BundleFormatException($"animator '{entry}': '{curve.Property}' is no animatable property");
                }
            }

            return controller;
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"animator '{entry}' is not a valid animator: {e.Message}");
        }
    }
}
