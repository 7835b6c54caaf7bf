namespace Pivra.Engine;

/// <summary>
/// The assets of one open bundle, as asset kinds see them. Each asset is made once and shared by every
/// field that names it. Used while the bundle opens, off the main thread: nothing here touches scenes.
/// </summary>
public sealed class BundleAssets
{
    private readonly BundleArchive _archive;
    private readonly Dictionary<(Type Kind, string Key), object> _cache = [];

    internal BundleAssets(BundleArchive archive) => _archive = archive;

    /// <summary>What the pictures inside the bundle's models may still decode to.</summary>
    internal Pictures.PictureBudget Pictures => _archive.Pictures;

    public IEnumerable<string> Entries => _archive.Files.Keys.Concat(_archive.Textures.Keys);

    public bool Contains(string entry) => _archive.Files.ContainsKey(entry) || _archive.Textures.ContainsKey(entry);

    /// <summary>A copy of an entry's bytes, the caller's to keep.</summary>
    public byte[] GetBytes(string entry) => GetMemory(entry).ToArray();

    /// <summary>An entry's bytes as they lie in the bundle; valid only while the bundle opens.</summary>
    internal ReadOnlyMemory<byte> GetMemory(string entry) =>
        _archive.Files.TryGetValue(entry, out var bytes) ? bytes : throw new BundleFormatException($"no entry '{entry}'");

    /// <summary>A texture with its pixels (waits for the background copy of raw pixels).</summary>
    public Texture GetTexture(string entry)
    {
        var texture = PendingTexture(entry);
        _archive.WaitForPixels();
        return texture;
    }

    /// <summary>
    /// A texture whose raw pixels may still be arriving: for the engine's own kinds, which only hold on to
    /// the texture, so the copy goes on while the templates are read.
    /// </summary>
    internal Texture PendingTexture(string entry) =>
        _archive.Textures.TryGetValue(entry, out var texture) ? texture : throw new BundleFormatException($"no texture entry '{entry}'");

    /// <summary>The asset cached under <paramref name="key"/>, made by <paramref name="create"/> the first time.</summary>
    public T Cached<T>(string key, Func<T> create) where T : class => Cached(key, create, static (_, _, make) => make());

    /// <summary>
    /// The asset cached under <paramref name="key"/>, made by <paramref name="create"/> from the assets, the key
    /// and <paramref name="state"/> the first time: a static maker needs no closure for every field that names an asset.
    /// </summary>
    internal T Cached<T, TState>(string key, TState state, Func<BundleAssets, string, TState, T> create) where T : class
    {
        if (_cache.TryGetValue((typeof(T), key), out var existing))
        {
            return (T)existing;
        }

        var made = create(this, key, state);
        _cache[(typeof(T), key)] = made;
        return made;
    }

    internal IEnumerable<Texture> Textures => _archive.Textures.Values;

    /// <summary>Drops the bundle's own hold on its entries; objects already made keep what they use.</summary>
    internal void Release()
    {
        _archive.ReturnBuffers();
        _archive.Textures.Clear();
        _cache.Clear();
    }
}
