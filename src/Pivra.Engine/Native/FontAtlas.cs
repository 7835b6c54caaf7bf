using System.Numerics;
using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// One font file rasterised at one pixel size with the characters asked of it so far. A character not
/// in the atlas yet makes it rebuild with the larger set, so nothing is drawn as a box for lack of a glyph.
/// Without a font file it is the window's built-in font (ASCII only).
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly HashSet<int> _codepoints = [];
    private readonly Dictionary<int, int> _index = [];
    private Font _font;
    private bool _loaded;
    private bool _owned;

    public FontAtlas(string? file, int baseSize)
    {
        File = file;
        BaseSize = baseSize;
        for (var c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }
    }

    public string? File { get; }

    public int BaseSize { get; private set; }

    public int Rebuilds { get; private set; }

    /// <summary>Adds characters; rebuilds the atlas once if any was new.</summary>
    public void Ensure(IEnumerable<int> codepoints)
    {
        var added = false;
        if (File is not null)
        {
            foreach (var c in codepoints)
            {
                added |= _codepoints.Add(c);
            }
        }

        if (!_loaded || added)
        {
            Build();
        }
    }

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a character at <paramref name="pixelSize"/>.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        if (!_index.TryGetValue(codepoint, out var i))
        {
            return 0;
        }

        var glyph = _font.Glyphs[i];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[i].Width;
        return advance * pixelSize / BaseSize;
    }

    /// <summary>Draws a character with the top of its line at <paramref name="position"/>.</summary>
    public void Draw(int codepoint, Vector2 position, float pixelSize, Raylib_cs.Color tint)
    {
        if (_index.ContainsKey(codepoint) && codepoint != ' ')
        {
            Raylib.DrawTextCodepoint(_font, codepoint, position, pixelSize, tint);
        }
    }

    public void Dispose()
    {
        Unload();
        _index.Clear();
    }

    private void Build()
    {
        Unload();
        if (File is not null)
        {
            var set = _codepoints.OrderBy(c => c).ToArray();
            var font = Raylib.LoadFontEx(File, BaseSize, set, set.Length);
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id && font.GlyphCount > 0)
            {
                _font = font;
                _owned = true;
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            }
            else
            {
                Log.Warning("Font could not be loaded: " + File);
                _font = Raylib.GetFontDefault();
            }
        }
        else
        {
            _font = Raylib.GetFontDefault();
        }

        if (!_owned)
        {
            BaseSize = Math.Max(1, _font.BaseSize);
        }

        _loaded = true;
        Rebuilds++;
        _index.Clear();
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            _index.TryAdd(_font.Glyphs[i].Value, i);
        }
    }

    private void Unload()
    {
        if (_loaded && _owned)
        {
            // Glyphs queued earlier in the frame still sample the old atlas: draw them before it goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(_font);
        }

        _owned = false;
        _loaded = false;
    }
}
