using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// The textures every font atlas of a window packs its glyphs into, in rows. Glyphs of all fonts and sizes
/// share a page, so a frame of text in many scripts draws from one texture and stays one batch.
/// </summary>
internal sealed unsafe class GlyphPages : IDisposable
{
    public const int PageSize = 2048;
    private const int Padding = 1;
    private readonly List<Texture2D> _pages = [];
    private int _rowX;
    private int _rowY;
    private int _rowHeight;

    public int Count => _pages.Count;

    public Texture2D this[int page] => _pages[page];

    /// <summary>Copies white pixels with the given coverage into free space; returns where they went.</summary>
    public (int Page, int X, int Y) Add(int width, int height, ReadOnlySpan<byte> coverage, int coverageStride)
    {
        var (page, x, y) = Place(width, height);
        var pixels = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                var o = ((row * width) + col) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = coverage[(row * coverageStride) + col];
            }
        }

        fixed (byte* p = pixels)
        {
            Raylib.UpdateTextureRec(_pages[page], new Raylib_cs.Rectangle(x, y, width, height), p);
        }

        return (page, x, y);
    }

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page);
        }

        _pages.Clear();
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
}
