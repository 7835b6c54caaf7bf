using System.Numerics;
using Pivra.Engine.Typography;
using Raylib_cs;
using SkiaSharp;

namespace Pivra.Engine.Native;

/// <summary>
/// Glyphs of one font at one pixel size (of the em), rasterised by glyph id as shaping asks for them and
/// packed into texture pages in rows. A new glyph is drawn into free space of a page, so the pages never
/// rebuild and glyphs queued earlier in the frame stay valid.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int PageSize = 1024;
    private const int Padding = 1;
    private readonly Dictionary<uint, Slot> _slots = [];
    private readonly List<Texture2D> _pages = [];
    private readonly SKFont _font;
    private int _rowX;
    private int _rowY;
    private int _rowHeight;

    public FontAtlas(FontFace face, int emPixels)
    {
        Face = face;
        EmPixels = emPixels;
        _font = new SKFont(face.Typeface, emPixels) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true };
    }

    public FontFace Face { get; }

    /// <summary>The em size in pixels the glyphs are rasterised at.</summary>
    public int EmPixels { get; }

    public int GlyphCount => _slots.Count;

    public int PageCount => _pages.Count;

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
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page);
        }

        _pages.Clear();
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

    /// <summary>The glyph's outline filled with coverage into white pixels with that alpha, placed on a page.</summary>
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
        var width = Math.Min(PageSize, (int)MathF.Ceiling(bounds.Right) + Padding - left);
        var height = Math.Min(PageSize, (int)MathF.Ceiling(bounds.Bottom) + Padding - top);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-left, -top);
            canvas.DrawPath(path, paint);
        }

        var (page, x, y) = Place(width, height);
        var pixels = new byte[width * height * 4];
        var alpha = bitmap.GetPixelSpan();
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                var o = ((row * width) + col) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = alpha[(row * bitmap.RowBytes) + col];
            }
        }

        fixed (byte* p = pixels)
        {
            Raylib.UpdateTextureRec(_pages[page], new Raylib_cs.Rectangle(x, y, width, height), p);
        }

        return new Slot(page, x, y, width, height, left, top);
    }

    private (int Page, int X, int Y) Place(int width, int height)
    {
        if (_pages.Count == 0 || _rowX + width > PageSize)
        {
            _rowX = 0;
            _rowY += _rowHeight;
            _rowHeight = 0;
        }

        if (_pages.Count == 0 || _rowY + height > PageSize)
        {
            var image = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _pages.Add(texture);
            _rowX = _rowY = _rowHeight = 0;
        }

        var at = (_pages.Count - 1, _rowX, _rowY);
        _rowX += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height + Padding);
        return at;
    }

    /// <summary>Where a glyph's bitmap lies on its page and where its corner sits from the pen (pixels at <see cref="EmPixels"/>).</summary>
    private readonly record struct Slot(int Page, int X, int Y, int Width, int Height, int Left, int Top);
}
