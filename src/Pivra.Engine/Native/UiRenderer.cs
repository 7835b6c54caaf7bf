/*
 * Paints one frame of interface, starting at Draw, which goes through the system's spans of draw
 * items and then puts the top dialog and the current toast over them. Each span goes through
 * DrawItems, either straight to the window or by way of the canvas's UiCanvasCache, which decides
 * whether DrawItems runs and whether its target is the window or a texture. DrawItems tracks the
 * scissor and hands items to DrawImage or DrawText. Text layouts are the state held here between
 * frames, so anything new that affects pixels must also enter UiItemState, or a cached canvas
 * shows an old picture.
 */
using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// Draws a world's interface into its window after the 3D scene: canvases in sort order, graphics in
/// hierarchy order clipped by scroll lists, then alerts and toasts. Runs on the window's thread.
/// </summary>
internal static class UiRenderer
{
    /// <summary>
    /// Keys are held weakly, so a layout goes with its Text and needs no removal. A Text has one
    /// entry, which LayoutOf replaces when its key no longer matches.
    /// </summary>
    private static readonly ConditionalWeakTable<Text, CachedLayout> Layouts = new();

    public static void Draw(UiSystem system, World world)
    {
        if (world.Backend is not RaylibBackend backend)
        {
            return;
        }

        var fonts = world.Services.Get<FontSet>();
        system.Measure = fonts.Measure;
        var screen = world.ScreenSize;
        var size = new Size((int)screen.X, (int)screen.Y);
        var realTime = world.Time.RealTime;
        var items = system.Items;
        foreach (var span in system.Spans)
        {
            // Without caching no cache is stamped as used, yet Sweep below still runs, so textures
            // left from earlier caching are freed once idle.
            if (!system.CacheCanvases)
            {
                DrawItems(items, span, size, UiCanvasCache.ScissorMode.Screen, backend.Textures, fonts, realTime);
                continue;
            }

            // The callback runs at most once, inside this call: not at all when nothing is visible
            // or a valid picture is reused, otherwise with the mode of the target being drawn.
            backend.UiCaches.For(span.Canvas).Draw(items, span, size, realTime,
                mode => DrawItems(items, span, size, mode, backend.Textures, fonts, realTime));
        }

        // Advances the frame number that For stamps on caches, so it belongs once a frame, after
        // the canvases have been asked for.
        backend.UiCaches.Sweep();
        if (system.TopDialogGeometry() is { } geometry && system.Dialogs.Top is { } dialog)
        {
            DrawDialog(dialog, geometry, system.DialogHover, screen, fonts);
        }

        if (system.Dialogs.CurrentToast is { } toast)
        {
            DrawToast(toast, system.Dialogs.ToastAge, system.Dialogs.ToastSeconds, screen, fonts);
        }
    }

    /// <summary>One canvas's graphics in order, clipped by their scroll lists.</summary>
    private static void DrawItems(IReadOnlyList<UiDrawItem> items, CanvasSpan span, Size screen, UiCanvasCache.ScissorMode mode,
        RaylibTextures textures, FontSet fonts, double realTime)
    {
        // Starts from the assumption that no scissor is active; a clip equal to the full screen
        // means none is needed.
        var full = new RectangleF(0, 0, screen.Width, screen.Height);
        var clip = full;
        for (var i = span.Start; i < span.Start + span.Count; i++)
        {
            var item = items[i];
            // Neighbouring items with equal clips share one scissor, as each change of scissor
            // forces the queued drawing out.
            if (item.Clip != clip)
            {
                EndScissor(clip != full);
                clip = item.Clip;
                if (clip != full)
                {
                    BeginScissor(clip, screen, mode);
                }
            }

            // Checked after the scissor bookkeeping, so clip still matches the scissor in force
            // when an item is skipped.
            if (item.Clip.Width <= 0 || item.Clip.Height <= 0)
            {
                continue;
            }

            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item.Rect, textures);
                    break;
                case Text text:
                    DrawText(text, item.Rect, item.PixelScale.Y, fonts, realTime);
                    break;
            }
        }

        // Leaves no scissor behind, which would otherwise cut the next canvas, the dialog or the
        // toast.
        EndScissor(clip != full);
    }

    private static void BeginScissor(RectangleF clip, Size screen, UiCanvasCache.ScissorMode mode)
    {
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        var w = (int)MathF.Ceiling(clip.Width);
        var h = (int)MathF.Ceiling(clip.Height);
        if (mode == UiCanvasCache.ScissorMode.Screen)
        {
            Raylib.BeginScissorMode(x, y, w, h);
            return;
        }

        // A render texture's rows run bottom-up, so window row y lies screen height − y − h from its bottom.
        Rlgl.DrawRenderBatchActive();
        // The batch goes out first because queued shapes are cut by the scissor in force when they
        // are drawn, not when they were queued.
        Rlgl.EnableScissorTest();
        // With a screen 1080 high, a clip at y 100 and 50 high starts at 1080 - 150 = 930 from the
        // bottom.
        Rlgl.Scissor(x, screen.Height - (y + h), w, h);
    }

    private static void EndScissor(bool active)
    {
        if (active)
        {
            // Serves both modes: it draws what is queued and then turns the scissor test off.
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Whether a text's caret is drawn at this moment (it blinks while the field is focused).</summary>
    internal static bool CaretShown(Text text, double realTime) => text.CaretIndex >= 0 && (realTime * 2 % 2) < 1.2;

    private static void DrawImage(Image image, RectangleF rect, RaylibTextures textures)
    {
        var color = image.DrawColor;
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var sprite = image.Sprite;
        if (sprite is { Texture.IsDisposed: true })
        {
            // The picture went with its owner; a plain rectangle in its place would be a wrong picture.
            return;
        }

        var tint = RaylibColors.From(color);
        // Without a sprite the unit source only gives Fill something to cut; the plain rectangle
        // drawn later ignores it.
        var source = sprite?.Rect ?? new RectangleF(0, 0, 1, 1);
        var dest = rect;
        if (sprite is not null && image.PreserveAspect)
        {
            // Fitting comes before filling, so the fill amount is a share of the visible picture
            // and not of the empty margins around it.
            dest = FitAspect(rect, sprite.Aspect);
        }

        if (image.Type == ImageType.Filled)
        {
            (source, dest) = Fill(image, source, dest);
            // A fill amount of 0 ends here, with an empty destination.
            if (dest.Width <= 0 || dest.Height <= 0)
            {
                return;
            }
        }

        var target = new Raylib_cs.Rectangle(dest.X, dest.Y, dest.Width, dest.Height);
        if (sprite is null)
        {
            Raylib.DrawRectangleRec(target, tint);
            return;
        }

        var gpu = textures.Get(sprite.Texture);
        Raylib.DrawTexturePro(gpu, new Raylib_cs.Rectangle(source.X, source.Y, source.Width, source.Height), target, Vector2.Zero, 0, tint);
    }

    /// <summary>The drawn part of a filled image: the destination and the matching part of the source.</summary>
    internal static (RectangleF Source, RectangleF Dest) Fill(Image image, RectangleF source, RectangleF dest)
    {
        var f = image.FillAmount;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            // Source and destination shrink by the same factor, so the picture is cut and not
            // squeezed. With f 0.25 and origin 1, a destination at x 100 and 200 wide keeps 250 to
            // 300.
            var w = dest.Width * f;
            var sw = source.Width * f;
            return image.FillOrigin == 1
                ? (new RectangleF(source.Right - sw, source.Y, sw, source.Height), new RectangleF(dest.Right - w, dest.Y, w, dest.Height))
                : (new RectangleF(source.X, source.Y, sw, source.Height), new RectangleF(dest.X, dest.Y, w, dest.Height));
        }

        // Any method other than Horizontal fills vertically. With f 0.5 and origin 0, a
        // destination at y 100 and 80 high keeps 140 to 180.
        var h = dest.Height * f;
        var sh = source.Height * f;
        // Origin 0 grows from the bottom; window and texture rows both run top down.
        return image.FillOrigin == 1
            ? (new RectangleF(source.X, source.Y, source.Width, sh), new RectangleF(dest.X, dest.Y, dest.Width, h))
            : (new RectangleF(source.X, source.Bottom - sh, source.Width, sh), new RectangleF(dest.X, dest.Bottom - h, dest.Width, h));
    }

    internal static RectangleF FitAspect(RectangleF rect, float aspect)
    {
        // Guards the divisions below; such input comes back unchanged.
        if (aspect <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        // A rectangle wider than the aspect keeps its height and is centred across: 200 by 100
        // with aspect 1 gives 100 by 100, moved right by 50. Otherwise the width stays and the
        // height is centred.
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new RectangleF(rect.X + ((rect.Width - w) / 2), rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new RectangleF(rect.X, rect.Y + ((rect.Height - h) / 2), rect.Width, h);
    }

    private static void DrawText(Text text, RectangleF rect, float pixelsPerUnit, FontSet fonts, double realTime)
    {
        var color = text.DrawColor;
        // On for 0.6 of each second. UiItemState asks the same function with the same time, so a
        // blink counts as a change and the cached picture is not shown with a stale caret.
        var showCaret = CaretShown(text, realTime);
        // An empty focused field still has to show its caret, so empty text alone is no reason to
        // stop.
        if (color.A <= 0 || (text.Value.Length == 0 && !showCaret))
        {
            return;
        }

        // Only the size is passed, so text that merely moves keeps its layout; the origin is added
        // while drawing.
        var layout = LayoutOf(text, rect.Size, pixelsPerUnit, fonts);
        var origin = new Vector2(rect.X, rect.Y);
        var tint = RaylibColors.From(color);
        // Drawn before the lines so the letters lie over the bands.
        if (text.CaretIndex >= 0)
        {
            DrawSelection(text, layout, origin, fonts, tint);
        }

        foreach (var line in layout.Lines)
        {
            fonts.DrawLine(line.Text, origin + line.Position, layout.PixelSize, text.Bold, tint, line.BaseLevel);
        }

        if (showCaret)
        {
            var caret = origin + layout.CaretPosition(text.CaretIndex, (line, column) => fonts.CaretX(line.Text, column, layout.PixelSize, text.Bold, line.BaseLevel));
            // A twelfth of the text size wide, but at least one pixel: size 36 gives 3, size 6
            // gives 1.
            Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(caret.X, caret.Y, Math.Max(1, layout.PixelSize / 12), layout.PixelSize), tint);
        }
    }

    /// <summary>The input field's selection as light bands behind its text, one per run it covers on each line.</summary>
    private static void DrawSelection(Text text, UiTextLayout layout, Vector2 origin, FontSet fonts, Raylib_cs.Color tint)
    {
        // The anchor may lie on either side of the caret, depending on which way the selection was
        // made.
        var start = Math.Min(text.CaretIndex, text.SelectionAnchor);
        var end = Math.Max(text.CaretIndex, text.SelectionAnchor);
        if (text.SelectionAnchor < 0 || start == end)
        {
            return;
        }

        var band = new Raylib_cs.Color(tint.R, tint.G, tint.B, (byte)(tint.A * 0.25f));
        foreach (var line in layout.Lines)
        {
            // Cuts the selection to this line and makes it relative to the line's start. Selection
            // 5 to 12 on a line starting at 8 with 10 characters gives 0 to 4; a line outside it
            // gives from >= to.
            var from = Math.Max(start, line.Start) - line.Start;
            var to = Math.Min(end, line.Start + line.Text.Length) - line.Start;
            if (from >= to)
            {
                continue;
            }

            foreach (var (left, right) in fonts.Spans(line.Text, from, to, layout.PixelSize, text.Bold, line.BaseLevel))
            {
                var at = origin + line.Position;
                Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(at.X + left, at.Y, right - left, layout.LineHeight), band);
            }
        }
    }

    /// <summary>
    /// The text's lines relative to its rectangle's corner, laid out again only when the text, its settings
    /// or its rectangle's size changed (wrapping measures every word).
    /// </summary>
    private static UiTextLayout LayoutOf(Text text, SizeF size, float pixelsPerUnit, FontSet fonts)
    {
        // Whatever the layout depends on must be in this key, or a stale layout is reused. Colour,
        // caret and selection are left out because they do not move lines.
        var key = new TextLayoutKey(text.Value, text.FontSize, text.Bold, text.Alignment, text.Wrap, text.LineSpacing, text.BestFit,
            text.MinFontSize, text.MaxFontSize, size, pixelsPerUnit);
        if (Layouts.TryGetValue(text, out var cached) && cached.Key == key)
        {
            return cached.Layout;
        }

        // Laid out at an empty corner, which makes line positions relative to the text's
        // rectangle.
        var layout = UiTextLayout.Lay(text, new RectangleF(PointF.Empty, size), pixelsPerUnit, (s, px) => fonts.Measure(s, px, text.Bold));
        Layouts.AddOrUpdate(text, new CachedLayout(key, layout));
        return layout;
    }

    private static void DrawDialog(AlertDialog dialog, DialogGeometry g, int hover, Vector2 screen, FontSet fonts)
    {
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new Raylib_cs.Color(0, 0, 0, 128));
        var box = new Raylib_cs.Rectangle(g.Box.X, g.Box.Y, g.Box.Width, g.Box.Height);
        Raylib.DrawRectangleRounded(box, 0.04f, 8, new Raylib_cs.Color(250, 250, 250, 255));
        fonts.DrawLine(dialog.Title, new Vector2(g.TitleAt.X, g.TitleAt.Y), g.TitleSize, true, new Raylib_cs.Color(33, 33, 33, 255));
        for (var i = 0; i < g.MessageLines.Count; i++)
        {
            fonts.DrawLine(g.MessageLines[i], new Vector2(g.MessageAt.X, g.MessageAt.Y + (i * g.LineHeight)), g.MessageSize, false,
                new Raylib_cs.Color(97, 97, 97, 255));
        }

        for (var i = 0; i < g.Buttons.Count; i++)
        {
            var r = g.Buttons[i];
            // A hover index that matches no button highlights none.
            if (i == hover)
            {
                Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), 0.2f, 6, new Raylib_cs.Color(0, 0, 0, 20));
            }

            // Upper-cased before measuring, so centring uses the width of the text really drawn.
            var label = dialog.Buttons[i].Label.ToUpperInvariant();
            var width = fonts.Measure(label, g.ButtonTextSize, true);
            fonts.DrawLine(label, new Vector2(r.X + ((r.Width - width) / 2), r.Y + ((r.Height - g.ButtonTextSize) / 2)), g.ButtonTextSize, true,
                new Raylib_cs.Color(0, 137, 123, 255));
        }
    }

    private static void DrawToast(string toast, float age, float seconds, Vector2 screen, FontSet fonts)
    {
        var k = Canvas.ScaleFor(screen);
        var size = 42 * k;
        var pad = 40 * k;
        // Wraps to 80% of the screen width less the padding on both sides; the box then shrinks to
        // the widest line.
        var lines = TextWrap.Lines(toast, (screen.X * 0.8f) - (2 * pad), s => fonts.Measure(s, size, false));
        var width = lines.Max(l => fonts.Measure(l, size, false)) + (2 * pad);
        var lineHeight = size * 1.3f;
        var height = (lines.Count * lineHeight) + (pad * 1.2f);
        var x = (screen.X - width) / 2;
        // The bottom edge stays at 86% of the screen height, so more lines grow the box upwards.
        var y = (screen.Y * 0.86f) - height;
        // Fades in over the first 0.2 seconds and out over the last 0.2. At age 0.1 fade is 0.5,
        // giving the box alpha 115.
        var fade = Math.Clamp(Math.Min(age, seconds - age) / 0.2f, 0, 1);
        var alpha = (byte)(fade * 230);
        Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(x, y, width, height), 0.5f, 10, new Raylib_cs.Color((byte)50, (byte)50, (byte)50, alpha));
        for (var i = 0; i < lines.Count; i++)
        {
            var w = fonts.Measure(lines[i], size, false);
            // Starting 0.6 of the padding down splits the 1.2 in the height evenly above and below
            // the lines.
            fonts.DrawLine(lines[i], new Vector2(x + ((width - w) / 2), y + (pad * 0.6f) + (i * lineHeight)), size, false,
                new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(fade * 255)));
        }
    }

    /// <summary>
    /// A class because ConditionalWeakTable takes only reference types as values.
    /// </summary>
    private sealed record CachedLayout(TextLayoutKey Key, UiTextLayout Layout);

    /// <summary>
    /// Compared by value, field by field, so setting a property to the value it already had does
    /// not cause a new layout.
    /// </summary>
    private readonly record struct TextLayoutKey(string Value, float FontSize, bool Bold, TextAnchor Alignment, bool Wrap, float LineSpacing,
        bool BestFit, float MinFontSize, float MaxFontSize, SizeF Size, float PixelsPerUnit);
}
