using System.Numerics;
using Pivra.Engine.Typography;
using Raylib_cs;
using SkiaSharp;

namespace Pivra.Engine.Native;

/// <summary>
/// Glyphs of one font at one pixel size (of the em), rasterised by glyph id as shaping asks for them and
/// packed into the window's shared glyph pages. A new glyph goes into free space, so nothing is rebuilt and
/// glyphs queued earlier in the frame stay valid.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    private const int Padding = 1;
    private readonly Dictionary<uint, Slot> _slots = [];
    private readonly GlyphPages _pages;
    private readonly SKFont _font;

    public FontAtlas(FontFace face, int emPixels, GlyphPages pages)
    {
        Face = face;
        EmPixels = emPixels;
        _pages = pages;
        _font = new SKFont(face.Typeface, emPixels) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true };
    }

    public FontFace Face { get; }

    /// <summary>The em size in pixels the glyphs are rasterised at.</summary>
    public int EmPixels { get; }

    public int GlyphCount => _slots.Count;

    /// <summary>Draws a glyph with its pen position on the baseline at <paramref name="pen"/>, its em at <paramref name="emPixels"/> pixels.</summary>
    public void Draw(uint glyphId, Vector2 pen, float emPixels, Raylib_cs.Color tint)
    {
        var slot = SlotOf(glyphId);
        if (slot.Width == 0)
        {
            return;
        }

        var k = emPixels / EmPixels;
        var source = new Raylib_cs.Rectangle(slot.X, slot.Y, slot.Width, slot.Height);
        var dest = new Raylib_cs.Rectangle(pen.X + (slot.Left * k), pen.Y + (slot.Top * k), slot.Width * k, slot.Height * k);
        Raylib.DrawTexturePro(_pages[slot.Page], source, dest, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        _slots.Clear();
        _font.Dispose();
    }

    private Slot SlotOf(uint glyphId)
    {
        if (!_slots.TryGetValue(glyphId, out var slot))
        {
            slot = Rasterise(glyphId);
            _slots[glyphId] = slot;
        }

        return slot;
    }

    /// <summary>The glyph's outline filled as coverage and placed on a page.</summary>
    private Slot Rasterise(uint glyphId)
    {
        using var path = _font.GetGlyphPath((ushort)glyphId);
        if (path is null || path.IsEmpty)
        {
            return default;
        }

        var bounds = path.Bounds;
        var left = (int)MathF.Floor(bounds.Left) - Padding;
        var top = (int)MathF.Floor(bounds.Top) - Padding;
        var width = Math.Min(GlyphPages.PageSize, (int)MathF.Ceiling(bounds.Right) + Padding - left);
        var height = Math.Min(GlyphPages.PageSize, (int)MathF.Ceiling(bounds.Bottom) + Padding - top);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-left, -top);
            canvas.DrawPath(path, paint);
        }

        var (page, x, y) = _pages.Add(width, height, bitmap.GetPixelSpan(), bitmap.RowBytes);
        return new Slot(page, x, y, width, height, left, top);
    }

    /// <summary>Where a glyph's bitmap lies on its page and where its corner sits from the pen (pixels at <see cref="EmPixels"/>).</summary>
    private readonly record struct Slot(int Page, int X, int Y, int Width, int Height, int Left, int Top);
}
