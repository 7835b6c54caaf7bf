using System.Drawing;

namespace Pivra.Engine.Native;

/// <summary>
/// Everything about one draw item that its pixels depend on. Two frames whose canvases give equal lists of
/// these draw the same picture, so the cached one can be shown; any change (text, colour, layout, active
/// flag, sprite or its pixels, fill, a tween or animation moving something) makes the lists differ.
/// </summary>
internal readonly record struct UiItemState(
    Graphic Graphic,
    RectangleF Rect,
    RectangleF Clip,
    float PixelScale,
    Color Color,
    Sprite? Sprite,
    int TextureVersion,
    bool TextureDisposed,
    ImageType Type,
    FillMethod FillMethod,
    int FillOrigin,
    float FillAmount,
    bool PreserveAspect,
    string? Text,
    float FontSize,
    bool Bold,
    TextAnchor Alignment,
    bool Wrap,
    float LineSpacing,
    bool BestFit,
    float MinFontSize,
    float MaxFontSize,
    int Caret,
    (int Anchor, int Caret) Selection)
{
    public static UiItemState Of(UiDrawItem item, double realTime)
    {
        var g = item.Graphic;
        var state = new UiItemState { Graphic = g, Rect = item.Rect, Clip = item.Clip, PixelScale = item.PixelScale.Y, Color = g.DrawColor, Caret = -1, Selection = (-1, -1) };
        return g switch
        {
            Image image => state with
            {
                Sprite = image.Sprite,
                TextureVersion = image.Sprite?.Texture.Version ?? 0,
                TextureDisposed = image.Sprite?.Texture.IsDisposed ?? false,
                Type = image.Type,
                FillMethod = image.FillMethod,
                FillOrigin = image.FillOrigin,
                FillAmount = image.FillAmount,
                PreserveAspect = image.PreserveAspect,
            },
            Text text => state with
            {
                Text = text.Value,
                FontSize = text.FontSize,
                Bold = text.Bold,
                Alignment = text.Alignment,
                Wrap = text.Wrap,
                LineSpacing = text.LineSpacing,
                BestFit = text.BestFit,
                MinFontSize = text.MinFontSize,
                MaxFontSize = text.MaxFontSize,
                Caret = UiRenderer.CaretShown(text, realTime) ? text.CaretIndex : -1,
                // The selection band shows whether or not the caret blinks on.
                Selection = text.CaretIndex >= 0 && text.SelectionAnchor >= 0 && text.SelectionAnchor != text.CaretIndex
                    ? (text.SelectionAnchor, text.CaretIndex)
                    : (-1, -1),
            },
            _ => state,
        };
    }
}
