using System.Drawing;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Pivra.Engine.Native;

/// <summary>
/// A root canvas's last picture, kept in a render texture while the canvas does not change. Each frame the
/// canvas's draw state is compared with the previous frame's: a canvas that changed is drawn directly
/// (moving and animated canvases cost nothing extra); one that stayed the same is drawn once into the
/// texture and from then on shown with one blended copy of the tiles its pixels cover. A canvas whose pictures
/// keep going unused (it changes every other frame) has to stay quiet longer before it is cached again.
/// The texture holds premultiplied colour, so the copy blends onto the scene as the graphics would have one by one.
/// </summary>
internal sealed class UiCanvasCache : IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    // The picture is copied back in tiles holding some pixel that is not fully transparent: canvases often hold
    // a bar at the top and one at the bottom, and blending everything between them would cost more than drawing
    // the bars. Pixels decide rather than the graphics' rectangles, which text and rounded shapes do not fill.
    private const int Tile = 16;

    private readonly List<Rectangle> _runs = [];
    private bool[] _tiles = [];
    private List<UiItemState> _last = [];
    private List<UiItemState> _current = [];
    // A picture used fewer times than this before the canvas changed again cost more than it saved.
    private const int ShortLived = 3;
    private const int LongLived = 60;
    private const int MostPatience = 32;

    private RenderTexture2D _texture;
    private Texture2D _copy;
    private bool _valid;
    private int _quiet;
    private int _patience = 1;
    private int _uses;

    /// <summary>Frames shown from the texture, and frames that drew the canvas into it (tests and benchmarks read them).</summary>
    public long Blits { get; private set; }

    public long Renders { get; private set; }

    /// <summary>Last frame this canvas was seen; caches of canvases gone for a while are dropped.</summary>
    public long LastFrame { get; set; }

    /// <summary>
    /// Draws the canvas: from the texture when nothing changed, else directly. <paramref name="draw"/> draws the
    /// canvas's items with the scissor function it is given (the texture's rows run the other way up).
    /// </summary>
    public void Draw(IReadOnlyList<UiDrawItem> items, CanvasSpan span, Size screen, double realTime, Action<ScissorMode> draw)
    {
        (_last, _current) = (_current, _last);
        _current.Clear();
        var any = false;
        for (var i = span.Start; i < span.Start + span.Count; i++)
        {
            var item = items[i];
            _current.Add(UiItemState.Of(item, realTime));
            var seen = RectangleF.Intersect(item.Rect, item.Clip);
            any |= seen.Width > 0 && seen.Height > 0;
        }

        if (!any)
        {
            return;
        }

        var unchanged = _current.Count == _last.Count && _current.SequenceEqual(_last)
                        && _texture.Texture.Width == screen.Width && _texture.Texture.Height == screen.Height;
        if (!unchanged)
        {
            if (_valid)
            {
                // A canvas that changes every few frames (a video on it) is drawn directly: caching it again
                // waits for longer quiet spells each time a picture went almost unused.
                _patience = _uses < ShortLived ? Math.Min(MostPatience, _patience * 2) : _patience;
            }

            _valid = false;
            _quiet = 0;
            draw(ScissorMode.Screen);
            if (_texture.Texture.Width != screen.Width || _texture.Texture.Height != screen.Height)
            {
                Release();
                _texture = ColourTarget.Load(screen.Width, screen.Height);
                _copy = ColourTarget.LoadCopy(screen.Width, screen.Height);
            }

            return;
        }

        if (!_valid && ++_quiet < _patience)
        {
            draw(ScissorMode.Screen);
            return;
        }

        if (!_valid)
        {
            Render(draw);
            ColourTarget.CopyTo(_texture, _copy);
            Cover(screen);
            _valid = true;
            _uses = 0;
            Renders++;
        }

        Blit(screen);
        Blits++;
        if (++_uses >= LongLived)
        {
            _patience = 1;
        }
    }

    private void Render(Action<ScissorMode> draw)
    {
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));

        // Colour blends as on the screen; alpha accumulates coverage, which leaves premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        try
        {
            draw(ScissorMode.Texture);
        }
        finally
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// The tiles holding a pixel with some coverage, as runs of tiles along each row (disjoint, so each pixel is
    /// copied once). Read back once a picture; a pixel of no coverage adds nothing to the premultiplied blend.
    /// </summary>
    private unsafe void Cover(Size screen)
    {
        var columns = (screen.Width + Tile - 1) / Tile;
        var rows = (screen.Height + Tile - 1) / Tile;
        if (_tiles.Length != columns * rows)
        {
            _tiles = new bool[columns * rows];
        }

        Array.Clear(_tiles);
        var pixels = (byte*)Rlgl.ReadTexturePixels(_copy.Id, _copy.Width, _copy.Height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels is null)
        {
            // Unread, every tile is copied: slower, never wrong.
            Array.Fill(_tiles, true);
        }
        else
        {
            try
            {
                for (var y = 0; y < screen.Height; y++)
                {
                    // Texture rows run bottom-up.
                    var row = new ReadOnlySpan<uint>(pixels + ((long)(screen.Height - 1 - y) * screen.Width * 4), screen.Width);
                    var tiles = _tiles.AsSpan((y / Tile) * columns, columns);
                    for (var column = 0; column < columns; column++)
                    {
                        if (!tiles[column] && AnyCoverage(row.Slice(column * Tile, Math.Min(Tile, screen.Width - (column * Tile)))))
                        {
                            tiles[column] = true;
                        }
                    }
                }
            }
            finally
            {
                Raylib.MemFree(pixels);
            }
        }

        _runs.Clear();
        for (var row = 0; row < rows; row++)
        {
            var column = 0;
            while (column < columns)
            {
                if (!_tiles[(row * columns) + column])
                {
                    column++;
                    continue;
                }

                var start = column;
                while (column < columns && _tiles[(row * columns) + column])
                {
                    column++;
                }

                var x = start * Tile;
                var y = row * Tile;
                _runs.Add(new Rectangle(x, y, Math.Min(screen.Width, column * Tile) - x, Math.Min(screen.Height, y + Tile) - y));
            }
        }
    }

    /// <summary>Whether some pixel's alpha (the top byte of little-endian RGBA) is not zero.</summary>
    private static bool AnyCoverage(ReadOnlySpan<uint> pixels)
    {
        foreach (var p in pixels)
        {
            if ((p & 0xFF000000u) != 0)
            {
                return true;
            }
        }

        return false;
    }

    private void Blit(Size screen)
    {
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var r in _runs)
        {
            // Texture rows run bottom-up: the source rectangle is taken upside down.
            var source = new Rectangle(r.X, screen.Height - r.Y - r.Height, r.Width, -r.Height);
            Raylib.DrawTexturePro(_copy, source, r, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void Release()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadRenderTexture(_texture);
            Raylib.UnloadTexture(_copy);
            _texture = default;
            _copy = default;
        }

        _valid = false;
    }

    public void Dispose() => Release();

    /// <summary>Where the canvas is being drawn: scissor rectangles are given in window rows either way.</summary>
    internal enum ScissorMode
    {
        Screen,
        Texture,
    }
}
