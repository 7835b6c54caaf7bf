using System.Numerics;
using System.Text;

namespace Pivra.Engine.Native;

/// <summary>
/// The window's fonts: atlases per font file and size bucket, each character drawn with the first
/// font that has it (the system's sans-serif, then fontconfig's pick for that character). Text is
/// drawn glyph by glyph without shaping. Use only on the window's thread.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Buckets = [16, 24, 32, 48, 64, 96, 128, 192];
    private readonly Dictionary<(string? File, int Size), FontAtlas> _atlases = [];
    private readonly Dictionary<(string Text, int Size, bool Bold), (int Codepoint, FontAtlas Atlas)[]> _resolved = [];
    private readonly FontLibrary _library;

    public FontSet(FontLibrary library) => _library = library;

    public int AtlasCount => _atlases.Count;

    /// <summary>The smallest rasterised size at or above the pixel size, so glyphs are scaled down, not up.</summary>
    public static int BucketFor(float pixelSize)
    {
        foreach (var b in Buckets)
        {
            if (b >= pixelSize)
            {
                return b;
            }
        }

        return Buckets[^1];
    }

    public float Measure(string text, float pixelSize, bool bold)
    {
        var width = 0f;
        foreach (var (codepoint, atlas) in Resolve(text, pixelSize, bold))
        {
            width += atlas.Advance(codepoint, pixelSize);
        }

        return width;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>; returns its width.</summary>
    public float DrawLine(string text, Vector2 position, float pixelSize, bool bold, Raylib_cs.Color tint)
    {
        var x = position.X;
        foreach (var (codepoint, atlas) in Resolve(text, pixelSize, bold))
        {
            atlas.Draw(codepoint, new Vector2(MathF.Round(x), MathF.Round(position.Y)), pixelSize, tint);
            x += atlas.Advance(codepoint, pixelSize);
        }

        return x - position.X;
    }

    public void Dispose()
    {
        _resolved.Clear();
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
    }

    /// <summary>Each drawable character of the text with the atlas that draws it; characters no font has are left out.</summary>
    private (int Codepoint, FontAtlas Atlas)[] Resolve(string text, float pixelSize, bool bold)
    {
        var size = BucketFor(pixelSize);
        if (_resolved.TryGetValue((text, size, bold), out var known))
        {
            return known;
        }

        var result = new List<(int, FontAtlas)>(text.Length);
        Dictionary<FontAtlas, List<int>>? missing = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (Rune.IsControl(rune))
            {
                continue;
            }

            var file = _library.FileFor(codepoint, bold);
            if (file is null && (codepoint >= 127 || _library.PrimaryFile(bold) is not null))
            {
                continue;
            }

            var atlas = Atlas(file, size);
            if (!atlas.Has(codepoint))
            {
                missing ??= [];
                if (!missing.TryGetValue(atlas, out var list))
                {
                    missing[atlas] = list = [];
                }

                list.Add(codepoint);
            }

            result.Add((codepoint, atlas));
        }

        if (missing is not null)
        {
            foreach (var (atlas, codepoints) in missing)
            {
                atlas.Ensure(codepoints);
            }
        }

        // Texts drawn every frame resolve once; the cache is dropped whole when it grows large.
        if (_resolved.Count > 4096)
        {
            _resolved.Clear();
        }

        var resolved = result.ToArray();
        _resolved[(text, size, bold)] = resolved;
        return resolved;
    }

    private FontAtlas Atlas(string? file, int size)
    {
        if (!_atlases.TryGetValue((file, size), out var atlas))
        {
            atlas = new FontAtlas(file, size);
            atlas.Ensure([]);
            _atlases[(file, size)] = atlas;
        }

        return atlas;
    }
}
