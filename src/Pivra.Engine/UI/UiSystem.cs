using System.Drawing;
using System.Numerics;
using Pivra.Engine.Native;

namespace Pivra.Engine;

/// <summary>
/// The interface of one world: its canvases in draw order, pointer routing to the topmost raycast
/// target, keyboard focus, dialogs and toasts. The tree is laid out once a frame, in the layout phase
/// after late updates; drawing and every ray cast read that layout, so the pointer hits what was drawn.
/// Pointer events are routed at the input phase, so that updates in the same frame know whether the
/// pointer is over the interface; the interface is drawn after the 3D scene, only when a window exists.
/// </summary>
[MappedBy(nameof(UiInput.MapUi))]
public sealed class UiSystem
{
    /// <summary>Window pixels the pointer must move while pressed before a drag starts (and the click is off).</summary>
    public const float DragThreshold = 10;

    private const int OutsideDialog = -2;

    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _roots = [];
    private readonly List<UiDrawItem> _items = [];
    private readonly List<CanvasSpan> _spans = [];
    private IPointerHandler? _hovered;
    private IPointerHandler? _pressed;
    private IDragHandler? _dragCandidate;
    private IDragHandler? _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private int _dialogPressed = -1;

    internal UiSystem(World world)
    {
        _world = world;
        world.Hook(FramePhase.Input, RoutePointer);
        world.Hook(FramePhase.Layout, LayOut);
        world.Hook(FramePhase.Render, Draw);
    }

    internal DialogLayer Dialogs { get; } = new();

    internal InputField? Focused { get; set; }

    public bool IsPointerOverUi { get; private set; }

    /// <summary>The raycast target under the pointer in this frame's routing.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    /// <summary>Button of the alert on top that the pointer is over (-1 for none), for drawing its state.</summary>
    internal int DialogHover { get; private set; } = -1;

    /// <summary>Measures text in window pixels: (text, pixel size, bold) → width. The window's fonts replace the estimate.</summary>
    internal Func<string, float, bool, float> Measure { get; set; } = (text, size, _) => text.Length * size * 0.55f;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// Root canvases that draw this frame, lowest first: by screen band (<see cref="ScreenLayer"/>), then
    /// sort order, ties in order of appearance. Pointer routing takes them the other way round. The list
    /// is reused by the next call (it is asked for every frame).
    /// </summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            _roots.Clear();
            foreach (var c in _canvases)
            {
                if (c.IsAlive() && c.IsActiveAndEnabled && UiHierarchy.RootCanvas(c.SceneObject) == c)
                {
                    // Insertion keeps ties in order of appearance; there are only a few canvases.
                    var key = (ScreenLayer.Of(c), c.SortOrder);
                    var at = _roots.Count;
                    while (at > 0 && (ScreenLayer.Of(_roots[at - 1]), _roots[at - 1].SortOrder).CompareTo(key) > 0)
                    {
                        at--;
                    }

                    _roots.Insert(at, c);
                }
            }

            return _roots;
        }
    }

    /// <summary>Graphics in draw order with their rectangles and clips, as the last layout placed them.</summary>
    internal IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>Each root canvas's part of <see cref="Items"/>, in draw order.</summary>
    internal IReadOnlyList<CanvasSpan> Spans => _spans;

    /// <summary>
    /// Draw a canvas that has not changed since the last frame from a picture of it kept on the GPU, instead
    /// of drawing its graphics again. Off only to compare the two (tests, benchmarks).
    /// </summary>
    public bool CacheCanvases { get; set; } = true;

    /// <summary>How many times the tree has been laid out (once a frame).</summary>
    internal int LayoutCount { get; private set; }

    /// <summary>The topmost raycast target under a window point (y down) in the last layout, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            // Objects destroyed since the layout stay on the screen until the next one, but take no hits.
            if (item.Graphic.RaycastTarget && !item.Graphic.IsDestroyed && item.Rect.Contains(point.X, point.Y) && item.Clip.Contains(point.X, point.Y)
                && UiHierarchy.GroupAllows(item.Graphic.SceneObject, raycast: true))
            {
                return item.Graphic;
            }
        }

        return null;
    }

    internal DialogGeometry? TopDialogGeometry() =>
        Dialogs.Top is { } dialog ? DialogGeometry.For(dialog, _world.ScreenSize, Measure) : null;

    /// <summary>Resolves every graphic's rectangle and clip in draw order, stacking scroll lists on the way.</summary>
    private void LayOut()
    {
        _items.Clear();
        _spans.Clear();
        LayoutCount++;
        var screen = _world.ScreenSize;
        var full = new RectangleF(0, 0, screen.X, screen.Y);
        foreach (var canvas in RootCanvases)
        {
            var start = _items.Count;
            Collect(canvas.SceneObject, full, screen, null);
            _spans.Add(new CanvasSpan(canvas, start, _items.Count - start));
        }
    }

    private void Collect(SceneObject o, RectangleF clip, Vector2 screen, UiRect? parent)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        if (o.GetComponent<Canvas>() is { Enabled: false })
        {
            return;
        }

        var resolved = o.RectTransform is not { } rt ? (UiRect?)null
            : parent is { } p ? UiLayout.Place(rt, p) : UiLayout.Resolve(rt, screen);
        var rect = resolved?.ScreenRect ?? clip;
        var pixelScale = resolved?.PixelScale ?? new Vector2(Canvas.ScaleFor(screen));
        foreach (var c in o.Components)
        {
            if (c is Graphic { Enabled: true, IsDestroyed: false } g)
            {
                _items.Add(new UiDrawItem(g, rect, clip, pixelScale));
            }
        }

        if (o.GetComponent<ScrollList>() is { Enabled: true } list)
        {
            // The list moves its items and content, so its own rectangle is the last thing resolved before them.
            list.Layout();
            if (list.Clip)
            {
                clip = RectangleF.Intersect(clip, rect);
            }
        }

        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject, clip, screen, child is RectTransform ? resolved : null);
        }
    }

    private void RoutePointer()
    {
        var input = _world.Input;
        var point = input.MousePosition;
        var delta = point - _lastPointer;
        _lastPointer = point;
        Dialogs.Tick(_world.Time.RealTime);

        if (Dialogs.Top is { } dialog)
        {
            RouteToDialog(dialog, input, point);
            return;
        }

        DialogHover = -1;
        var hit = Raycast(point);
        HoveredGraphic = hit;
        var handler = hit is null ? null : UiHierarchy.FindUpwards<IPointerHandler>(hit.SceneObject);

        if (!ReferenceEquals(handler, _hovered))
        {
            Call(_hovered, h => h.OnPointerExit());
            _hovered = handler;
            Call(handler, h => h.OnPointerEnter());
        }

        var e = new PointerEvent(point, delta, _pressPosition);
        var down = input.GetMouseButtonDown(0);
        var up = input.GetMouseButtonUp(0);

        // Both edges in one frame (a quick tap): if the button is held now, the release ended an earlier
        // press and came first; otherwise the press came first and the release completes its click.
        if (down && up && input.GetMouseButton(0))
        {
            Release(e, handler);
            e = Press(e, point, hit, handler);
        }
        else
        {
            if (down)
            {
                e = Press(e, point, hit, handler);
            }

            if (input.GetMouseButton(0) && _dragging is null && _dragCandidate is not null
                && Vector2.Distance(point, _pressPosition) > DragThreshold)
            {
                _dragging = _dragCandidate;
                Call(_dragging, d => d.OnBeginDrag(e));
            }

            if (_dragging is not null && delta != Vector2.Zero)
            {
                Call(_dragging, d => d.OnDrag(e));
            }

            if (up)
            {
                Release(e, handler);
            }
        }

        if (input.WheelDelta != 0 && hit is not null)
        {
            Call(UiHierarchy.FindUpwards<IScrollHandler>(hit.SceneObject), s => s.OnScroll(input.WheelDelta));
        }

        IsPointerOverUi = hit is not null || _dragging is not null || (_pressed is not null && input.GetMouseButton(0));
    }

    private PointerEvent Press(PointerEvent e, Vector2 point, Graphic? hit, IPointerHandler? handler)
    {
        _pressPosition = point;
        e = e with { PressPosition = point };
        _pressed = handler;
        _dragCandidate = hit is null ? null : UiHierarchy.FindUpwards<IDragHandler>(hit.SceneObject);
        if (Focused is { } focused && !ReferenceEquals(handler, focused))
        {
            focused.DeactivateInputField();
        }

        Call(handler, h => h.OnPointerDown(e));
        return e;
    }

    private void Release(PointerEvent e, IPointerHandler? handler)
    {
        Call(_pressed, h => h.OnPointerUp(e));
        if (_dragging is not null)
        {
            Call(_dragging, d => d.OnEndDrag(e));
        }
        else if (handler is not null && ReferenceEquals(handler, _pressed))
        {
            Call(handler, h => h.OnPointerClick(e));
        }

        _pressed = null;
        _dragCandidate = null;
        _dragging = null;
    }

    private void RouteToDialog(AlertDialog dialog, InputState input, Vector2 point)
    {
        // A modal alert takes the whole pointer; what lies below sees none of it.
        IsPointerOverUi = true;
        HoveredGraphic = null;
        if (_hovered is not null)
        {
            Call(_hovered, h => h.OnPointerExit());
            _hovered = null;
        }

        _pressed = null;
        _dragCandidate = null;
        _dragging = null;
        // As on the phone, the back key or a tap outside the box dismisses the alert.
        if (input.BackPressed)
        {
            dialog.Dismiss();
            return;
        }

        var geometry = DialogGeometry.For(dialog, _world.ScreenSize, Measure);
        var outside = !geometry.Box.Contains(point.X, point.Y);
        DialogHover = geometry.ButtonAt(point);
        if (input.GetMouseButtonDown(0))
        {
            _dialogPressed = outside ? OutsideDialog : DialogHover;
        }

        if (input.GetMouseButtonUp(0))
        {
            if (_dialogPressed >= 0 && _dialogPressed == DialogHover)
            {
                dialog.Press(_dialogPressed);
            }
            else if (_dialogPressed == OutsideDialog && outside)
            {
                dialog.Dismiss();
            }

            _dialogPressed = -1;
        }
    }

    private static void Call<T>(T? handler, Action<T> action) where T : class
    {
        if (handler is null || (handler is Component c && !c.IsAlive()))
        {
            return;
        }

        Log.Guard(action, handler);
    }

    /// <summary>Draws only into a window; headless, layout and pointer routing still run.</summary>
    private void Draw() => UiRenderer.Draw(this, _world);
}
