/*
 * Keeps a surface's settings as values looked up by name, in one dictionary per kind of value plus
 * a set of keywords. Color and MainTexture are shortcuts to two of those entries, so both routes
 * see the same value. Reading a name that was not set does not fail but gives 0, white or null.
 */
namespace Pivra.Engine;

/// <summary>
/// Surface settings with named properties the renderer honours: "_Color", "_MainTex", "_SrcBlend",
/// "_DstBlend", "_ZWrite", keywords and the render queue.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, Color> _colors = [];
    private readonly Dictionary<string, Texture?> _textures = [];
    private readonly HashSet<string> _keywords = [];

    public Material(string shader = "Standard") => Shader = shader;

    /// <summary>
    /// Copies the containers, so setting a value on one material leaves the other alone; the
    /// textures themselves stay shared. MeshRenderer relies on this for its per-renderer copies.
    /// </summary>
    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        RenderQueue = other.RenderQueue;
        _floats = new(other._floats);
        _colors = new(other._colors);
        _textures = new(other._textures);
        _keywords = [.. other._keywords];
    }

    public string Name { get; set; } = "";

    /// <summary>
    /// When RenderQueue is negative, RenderQueues.Effective picks the queue by looking for
    /// "Transparent" in this name.
    /// </summary>
    public string Shader { get; set; }

    /// <summary>Draw order: below 2500 opaque, from 3000 transparent (drawn back to front).</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>
    /// A live view of the set, not a snapshot.
    /// </summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>
    /// Shares storage with SetFloat, so the two overwrite each other under one name, and integers
    /// beyond 16,777,216 can lose precision.
    /// </summary>
    public void SetInt(string name, int value) => _floats[name] = value;

    /// <summary>
    /// Truncates towards zero: a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)_floats.GetValueOrDefault(name);

    /// <summary>
    /// A texture set to null still counts, since its key is present.
    /// </summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}
