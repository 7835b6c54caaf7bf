namespace Pivra.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters insert at the caret; Backspace, Delete,
/// the arrows, Home and End edit; Enter or a click elsewhere ends the edit and raises <see cref="OnEndEdit"/>.
/// </summary>
public sealed class InputField : Behaviour, IPointerHandler
{
    private readonly KeyRepeat _repeat = new();
    private string _text = "";
    private int _caret;

    /// <summary>Shows the text (and the caret while focused).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public UiTextEvent OnValueChanged { get; private set; } = new();

    public UiTextEvent OnEndEdit { get; private set; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Caret position as a character index, 0..length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The text entered; setting it cuts it to the character limit and raises OnValueChanged when it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Focuses the field for typing (as a click on it does).</summary>
    public void ActivateInputField()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        var system = World.Require().Services.Get<UiSystem>();
        if (system.Focused is { } other && other != this)
        {
            other.DeactivateInputField();
        }

        system.Focused = this;
        IsFocused = true;
        _repeat.Reset();
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Ends the edit: drops the focus and raises OnEndEdit with the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        var system = World.Require().Services.Get<UiSystem>();
        if (system.Focused == this)
        {
            system.Focused = null;
        }

        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void Awake()
    {
        TextComponent ??= GetComponentInChildren<Text>(includeInactive: true) is { } t && t.SceneObject != Placeholder?.SceneObject ? t : null;
        Refresh();
    }

    protected internal override void OnEnable() => World.Require().Services.Get<UiSystem>();

    protected internal override void OnDisable() => DeactivateInputField();

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        var input = World.Require().Input;
        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            return;
        }

        var text = _text;
        var caret = _caret;
        var delta = World.Require().Time.UnscaledDeltaTime;
        for (var n = _repeat.Presses(input, Key.Backspace, delta); n > 0 && caret > 0; n--)
        {
            var cut = char.IsLowSurrogate(text[caret - 1]) && caret > 1 ? 2 : 1;
            text = text.Remove(caret - cut, cut);
            caret -= cut;
        }

        for (var n = _repeat.Presses(input, Key.Delete, delta); n > 0 && caret < text.Length; n--)
        {
            text = text.Remove(caret, char.IsHighSurrogate(text[caret]) && caret + 1 < text.Length ? 2 : 1);
        }

        for (var n = _repeat.Presses(input, Key.Left, delta); n > 0 && caret > 0; n--)
        {
            caret -= char.IsLowSurrogate(text[caret - 1]) && caret > 1 ? 2 : 1;
        }

        for (var n = _repeat.Presses(input, Key.Right, delta); n > 0 && caret < text.Length; n--)
        {
            caret += char.IsHighSurrogate(text[caret]) && caret + 1 < text.Length ? 2 : 1;
        }

        if (input.GetKeyDown(Key.Home))
        {
            caret = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            caret = text.Length;
        }

        foreach (var c in input.TypedCharacters)
        {
            if (char.IsControl(c) || (CharacterLimit > 0 && text.Length >= CharacterLimit))
            {
                continue;
            }

            text = text.Insert(caret, c.ToString());
            caret++;
        }

        _caret = caret;
        SetText(text, notify: true);
    }

    void IPointerHandler.OnPointerClick(PointerEvent e) => ActivateInputField();

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        var changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.Value = _text;
            TextComponent.CaretIndex = IsFocused ? _caret : -1;
        }

        Placeholder?.SceneObject.SetActive(_text.Length == 0);
    }
}
