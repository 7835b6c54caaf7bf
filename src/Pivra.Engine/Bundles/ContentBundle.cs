namespace Pivra.Engine;

/// <summary>
/// An open content bundle: a zip container with a manifest, object templates as JSON trees and their
/// assets. Opening reads and checks everything off the main thread; a bundle that breaks a rule is
/// refused whole with a logged error ("Bundle refused: ...") and places nothing. Templates are built on
/// the main thread when first loaded, outside any scene, and instantiated from there.
/// </summary>
public sealed class ContentBundle
{
    private readonly Dictionary<string, TemplatePlan> _plans;
    private readonly Dictionary<string, SceneObject> _built = new(StringComparer.Ordinal);
    private readonly BundleAssets _assets;

    private ContentBundle(BundleAssets assets, IReadOnlyList<TemplatePlan> templates)
    {
        _assets = assets;
        _plans = new Dictionary<string, TemplatePlan>(templates.Count, StringComparer.Ordinal);
        foreach (var template in templates)
        {
            _plans[template.Name] = template;
        }
    }

    /// <summary>The log text that starts every refusal.</summary>
    public const string RefusedPrefix = "Bundle refused: ";

    public bool IsUnloaded { get; private set; }

    /// <summary>Writes the log texts of pictures left out while opening; called on the main thread once opened.</summary>
    internal void LogSkippedPictures()
    {
        foreach (var skipped in _assets.Pictures.Skipped)
        {
            Log.Warning(skipped);
        }
    }

    /// <summary>Opens a bundle from its bytes; the work runs off the main thread.</summary>
    public static BundleLoadOperation LoadFromMemoryAsync(byte[] data) => new(() => Open(data));

    /// <summary>
    /// Opens a bundle file (a cached one) by mapping it, off the main thread: raw textures are viewed and later
    /// uploaded where they lie in the file, so the opening reads little more than the templates. A file over
    /// <paramref name="maxBytes"/> is refused unread.
    /// </summary>
    public static BundleLoadOperation LoadFromFileAsync(string path, long maxBytes) => new(() => OpenFile(path, maxBytes));

    /// <summary>Opens a bundle at once on the calling thread; null (and a logged error) when it is refused.</summary>
    public static ContentBundle? LoadFromMemory(byte[] data)
    {
        try
        {
            var bundle = Open(data);
            bundle.LogSkippedPictures();
            return bundle;
        }
        catch (BundleFormatException e)
        {
            Log.Error(RefusedPrefix + e.Message);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the reader itself must not take the app down either.
            Log.Error(RefusedPrefix + "unexpected failure: " + e.Message);
            return null;
        }
    }

    /// <summary>Opens and checks a bundle without building anything and reports what it holds; throws <see cref="BundleFormatException"/>.</summary>
    /// <param name="allowUnknownTypes">List type names that are not registered (the app's, for a tool without the app) unchecked instead of refusing them.</param>
    public static BundleReport Inspect(byte[] data, bool allowUnknownTypes = false)
    {
        var (assets, templates, format) = Read(data, allowUnknownTypes, reporting: true);
        return new BundleReport(format, templates.Select(t => t.Report!).ToArray(), assets.Entries.Order(StringComparer.Ordinal).ToArray());
    }

    internal static ContentBundle Open(byte[] data)
    {
        var (assets, templates, _) = Read(data, allowUnknownTypes: false);
        return new ContentBundle(assets, templates);
    }

    internal static ContentBundle OpenFile(string path, long maxBytes)
    {
        MappedBundleFile mapped;
        try
        {
            mapped = MappedBundleFile.Open(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleFormatException($"the file cannot be read: {e.Message}");
        }

        var (assets, templates, _) = Read(mapped.Memory, allowUnknownTypes: false, mapped);
        return new ContentBundle(assets, templates);
    }

    private static (BundleAssets, IReadOnlyList<TemplatePlan>, int) Read(ReadOnlyMemory<byte> data, bool allowUnknownTypes, IDisposable? source = null, bool reporting = false)
    {
        try
        {
            return BundleReader.Read(data, allowUnknownTypes, source, reporting);
        }
        catch (Exception e) when (e is not BundleFormatException and (IOException or InvalidDataException or NotSupportedException or ArgumentException or OverflowException))
        {
            throw new BundleFormatException($"unreadable archive: {e.Message}");
        }
    }

    /// <summary>The names of the bundle's object templates.</summary>
    public string[] GetAllAssetNames() => _plans.Keys.Concat(_built.Keys).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Loads the named object template (built on the main thread); the operation's asset is null if there is none.</summary>
    public AssetLoadOperation LoadAssetAsync(string name) => new(this, name);

    /// <summary>Loads the named object template at once; null if the bundle holds none of that name.</summary>
    public SceneObject? LoadAsset(string name)
    {
        if (IsUnloaded)
        {
            Log.Error($"Bundle already unloaded: cannot load '{name}'");
            return null;
        }

        if (_built.TryGetValue(name, out var existing))
        {
            return existing;
        }

        if (!_plans.TryGetValue(name, out var plan))
        {
            Log.Warning($"Bundle holds no template '{name}'");
            return null;
        }

        try
        {
            var built = TemplateBuilder.Build(plan);
            _built[name] = built;

            // A built template is loaded from then on: its plan goes now, not at unload, so that a collection
            // while the copy is placed has that much less to keep.
            _plans.Remove(name);
            return built;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Template '{name}' could not be built: {(e as System.Reflection.TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> false, templates and copies already
    /// taken stay intact; with true the loaded templates are destroyed and the textures released, so copies
    /// lose their pictures.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var template in _built.Values)
            {
                SceneObject.DestroyImmediate(template);
            }

            foreach (var texture in _assets.Textures)
            {
                texture.Dispose();
            }
        }

        _built.Clear();
        _plans.Clear();
        _assets.Release();
    }
}
