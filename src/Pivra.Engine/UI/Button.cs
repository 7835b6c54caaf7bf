namespace Pivra.Engine;

/// <summary>
/// A clickable element: a click runs the bound calls and listeners of <see cref="OnClick"/>. The target
/// graphic (the object's own graphic unless set) is tinted for hover, press and disabled.
/// </summary>
public sealed class Button : Behaviour, IPointerHandler
{
    private bool _hovered;
    private bool _pressed;

    public UiEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the pointer may use it now: interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiHierarchy.GroupAllows(SceneObject, raycast: false);

    /// <summary>Clicks the button as the pointer would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnEnable() => World.Require().Services.Get<UiSystem>();

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        ApplyTint();
    }

    protected internal override void LateUpdate() => ApplyTint();

    void IPointerHandler.OnPointerEnter() => _hovered = true;

    void IPointerHandler.OnPointerExit() => _hovered = false;

    void IPointerHandler.OnPointerDown(PointerEvent e) => _pressed = IsInteractable;

    void IPointerHandler.OnPointerUp(PointerEvent e) => _pressed = false;

    void IPointerHandler.OnPointerClick(PointerEvent e) => Click();

    private void ApplyTint()
    {
        var graphic = TargetGraphic ?? GetComponent<Graphic>();
        if (graphic is null)
        {
            return;
        }

        graphic.Tint = !IsInteractable ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
    }
}
