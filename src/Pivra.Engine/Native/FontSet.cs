using System.Numerics;
using Pivra.Engine.Typography;
using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// The window's text drawing: lines shaped by <see cref="LineShaper"/> (bidi, per-script fonts, HarfBuzz)
/// and drawn glyph by glyph id from atlases per font and size bucket. Sizes are line heights: the em is
/// scaled so the sans-serif font's ascender and descender fill the given pixel size, whichever script is
/// drawn. Without any system font it falls back to the window's built-in font (ASCII only). Use only on
/// the window's thread.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Buckets = [12, 16, 24, 32, 48, 64, 96, 128, 192];
    private readonly Dictionary<(FontFace Face, int Size), FontAtlas> _atlases = [];
    private readonly FontLibrary _library;
    private readonly LineShaper _shaper;
    private readonly GlyphPages _pages = new();

    public FontSet(FontLibrary library)
    {
        _library = library;
        _shaper = new LineShaper(library);
        _ = library.WarmUp();
    }

    public int AtlasCount => _atlases.Count;

    /// <summary>Textures the glyphs of every atlas are packed into.</summary>
    public int PageCount => _pages.Count;

    public LineShaper Shaper => _shaper;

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

    /// <summary>Pixels of the em for a line height of <paramref name="pixelSize"/>.</summary>
    public float EmPixels(float pixelSize, bool bold) =>
        PrimaryFace(bold) is { } face ? pixelSize / (face.Ascender + face.Descender) : pixelSize;

    public float Measure(string text, float pixelSize, bool bold) => Measure(text, pixelSize, bold, null);

    public float Measure(string text, float pixelSize, bool bold, byte? baseLevel)
    {
        if (PrimaryFace(bold) is null)
        {
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, pixelSize, pixelSize / 10).X;
        }

        return _shaper.Shape(text, bold, baseLevel).Width * EmPixels(pixelSize, bold);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>; returns its width.</summary>
    public float DrawLine(string text, Vector2 position, float pixelSize, bool bold, Raylib_cs.Color tint, byte? baseLevel = null)
    {
        if (PrimaryFace(bold) is not { } primary)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, pixelSize, pixelSize / 10, tint);
            return Measure(text, pixelSize, bold);
        }

        var em = EmPixels(pixelSize, bold);
        var line = _shaper.Shape(text, bold, baseLevel);
        var baseline = MathF.Round(position.Y + (primary.Ascender * em));
        var bucket = BucketFor(em);
        foreach (var glyph in line.Glyphs())
        {
            if (glyph.GlyphId == 0)
            {
                continue;
            }

            var pen = new Vector2(MathF.Round(position.X + (glyph.X * em)), baseline - (glyph.Y * em));
            Atlas(glyph.Face, bucket).Draw(glyph.GlyphId, pen, em, tint);
        }

        return line.Width * em;
    }

    /// <summary>The caret's distance in pixels from the line's left end before unit <paramref name="index"/> of the line.</summary>
    public float CaretX(string text, int index, float pixelSize, bool bold, byte? baseLevel)
    {
        if (PrimaryFace(bold) is null)
        {
            return Measure(text[..Math.Clamp(index, 0, text.Length)], pixelSize, bold);
        }

        return _shaper.Shape(text, bold, baseLevel).CaretX(index) * EmPixels(pixelSize, bold);
    }

    /// <summary>The stretches in pixels from the line's left end that units [start, end) of the line cover.</summary>
    public IEnumerable<(float Left, float Right)> Spans(string text, int start, int end, float pixelSize, bool bold, byte? baseLevel)
    {
        if (PrimaryFace(bold) is null)
        {
            var left = Measure(text[..Math.Clamp(start, 0, text.Length)], pixelSize, bold);
            return [(left, Measure(text[..Math.Clamp(end, 0, text.Length)], pixelSize, bold))];
        }

        var em = EmPixels(pixelSize, bold);
        return _shaper.Shape(text, bold, baseLevel).Spans(start, end).Select(s => (s.Left * em, s.Right * em));
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
        _pages.Dispose();
    }

    private FontFace? PrimaryFace(bool bold) => _library.PrimaryFile(bold) is { } file ? _library.Face(file) : null;

    private FontAtlas Atlas(FontFace face, int size)
    {
        if (!_atlases.TryGetValue((face, size), out var atlas))
        {
            atlas = new FontAtlas(face, size, _pages);
            _atlases[(face, size)] = atlas;
        }

        return atlas;
    }
}
