using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// A vertical scrolling list: the active children of <see cref="Content"/> are stacked top down with
/// <see cref="Spacing"/> between them, each keeping its own height; the content is as tall as the stack
/// and scrolls by wheel or drag inside this element's rectangle, which clips it.
/// </summary>
public sealed class ScrollList : Behaviour, IDragHandler, IScrollHandler
{
    private float _scroll;

    /// <summary>The element whose children are the list's items (the first child when not set).</summary>
    public RectTransform? Content { get; set; }

    public float Spacing { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    /// <summary>Items are stretched to the content's width (less the side padding).</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 120;

    /// <summary>Clips the items to this element's rectangle when drawn and hit.</summary>
    public bool Clip { get; set; } = true;

    /// <summary>How far the content is scrolled from its top, in canvas units, 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => _scroll;
        set
        {
            _scroll = float.IsNaN(value) ? 0 : value;
            Layout();
        }
    }

    public float ContentHeight { get; private set; }

    public float ViewportHeight { get; private set; }

    public float MaxScroll => Math.Max(0, ContentHeight - ViewportHeight);

    /// <summary>0 at the top, 1 at the bottom (0 when everything fits).</summary>
    public float NormalizedPosition
    {
        get => MaxScroll <= 0 ? 0 : _scroll / MaxScroll;
        set
        {
            Layout();
            ScrollPosition = Math.Clamp(value, 0, 1) * MaxScroll;
        }
    }

    public RectTransform? ContentRect =>
        Content ?? (Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null);

    protected internal override void OnEnable() => World.Require().Services.Get<UiSystem>();

    /// <summary>Stacks the items, sizes the content and clamps the scroll position (run before hits and drawing).</summary>
    public void Layout()
    {
        if (ContentRect is not { } content || SceneObject.RectTransform is not { } viewport)
        {
            return;
        }

        var y = PaddingTop;
        var first = true;
        foreach (var child in content.Children)
        {
            if (child is not RectTransform item || !item.SceneObject.ActiveSelf)
            {
                continue;
            }

            if (!first)
            {
                y += Spacing;
            }

            first = false;
            var height = item.SizeDelta.Y * item.LocalScale.Y;
            if (ControlChildWidth)
            {
                item.AnchorMin = new Vector2(0, 1);
                item.AnchorMax = new Vector2(1, 1);
                item.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), item.SizeDelta.Y);
                item.AnchoredPosition = new Vector2(PaddingLeft - ((PaddingLeft + PaddingRight) * item.Pivot.X), -y - (height * (1 - item.Pivot.Y)));
            }
            else
            {
                item.AnchorMin = new Vector2(item.AnchorMin.X, 1);
                item.AnchorMax = new Vector2(item.AnchorMax.X, 1);
                item.AnchoredPosition = new Vector2(item.AnchoredPosition.X, -y - (height * (1 - item.Pivot.Y)));
            }

            y += height;
        }

        ContentHeight = y + PaddingBottom;
        ViewportHeight = UiLayout.GetLocalSize(viewport).Y;
        _scroll = Math.Clamp(_scroll, 0, MaxScroll);

        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, ContentHeight);
        content.AnchoredPosition = new Vector2(0, _scroll);
    }

    void IScrollHandler.OnScroll(float wheel) => ScrollPosition = _scroll - (wheel * ScrollSensitivity);

    void IDragHandler.OnBeginDrag(PointerEvent e)
    {
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        // Window pixels down move the content down, which is scrolling back towards the top.
        var scale = SceneObject.RectTransform is { } r ? UiLayout.GetPixelScale(r).Y : 1;
        ScrollPosition = _scroll - (scale == 0 ? 0 : e.Delta.Y / scale);
    }

    void IDragHandler.OnEndDrag(PointerEvent e)
    {
    }
}
