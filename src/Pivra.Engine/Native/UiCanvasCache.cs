using System.Drawing;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Pivra.Engine.Native;

/// <summary>
/// A root canvas's last picture, kept in a render texture while the canvas does not change. Each frame the
/// canvas's draw state is compared with the previous frame's: a canvas that changed is drawn directly
/// (moving and animated canvases cost nothing extra); one that stayed the same is drawn once into the
/// texture and from then on shown with one blended copy of the part it covers. The texture holds
/// premultiplied colour, so the copy blends onto the scene as the graphics would have one by one.
/// </summary>
internal sealed class UiCanvasCache : IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private List<UiItemState> _last = [];
    private List<UiItemState> _current = [];
    private RenderTexture2D _texture;
    private bool _valid;
    private Rectangle _covered;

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
        var covered = RectangleF.Empty;
        for (var i = span.Start; i < span.Start + span.Count; i++)
        {
            var item = items[i];
            _current.Add(UiItemState.Of(item, realTime));
            var seen = RectangleF.Intersect(item.Rect, item.Clip);
            if (seen.Width > 0 && seen.Height > 0)
            {
                covered = covered.IsEmpty ? seen : RectangleF.Union(covered, seen);
            }
        }

        if (covered.IsEmpty)
        {
            return;
        }

        var unchanged = _current.Count == _last.Count && _current.SequenceEqual(_last)
                        && _texture.Texture.Width == screen.Width && _texture.Texture.Height == screen.Height;
        if (!unchanged)
        {
            _valid = false;
            draw(ScissorMode.Screen);
            if (_texture.Texture.Width != screen.Width || _texture.Texture.Height != screen.Height)
            {
                Release();
                _texture = ColourTarget.Load(screen.Width, screen.Height);
            }

            return;
        }

        if (!_valid)
        {
            Render(draw);
            var x = MathF.Floor(covered.X);
            var y = MathF.Floor(covered.Y);
            _covered = new Rectangle(x, y, MathF.Min(screen.Width, MathF.Ceiling(covered.Right)) - x, MathF.Min(screen.Height, MathF.Ceiling(covered.Bottom)) - y);
            _valid = true;
            Renders++;
        }

        Blit(screen);
        Blits++;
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

    private void Blit(Size screen)
    {
        // Texture rows run bottom-up: the source rectangle is taken upside down.
        var r = _covered;
        var source = new Rectangle(r.X, screen.Height - r.Y - r.Height, r.Width, -r.Height);
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(_texture.Texture, source, r, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void Release()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadRenderTexture(_texture);
            _texture = default;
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
