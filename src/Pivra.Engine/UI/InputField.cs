using Pivra.Engine.Typography;

namespace Pivra.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters insert at the caret; Backspace, Delete,
/// the arrows, Home and End edit by grapheme cluster, the arrows in the order the text is seen (also in
/// right-to-left and mixed text), with Shift selecting; Enter or a click elsewhere ends the edit and raises
/// <see cref="OnEndEdit"/>.
/// </summary>
public sealed class InputField : Behaviour, IPointerHandler
{
    private readonly KeyRepeat _repeat = new();
    private string _text = "";
    private int _caret;
    private int _anchor;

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
        set
        {
            _caret = _anchor = Graphemes.Snap(_text, value);
            Refresh();
        }
    }

    /// <summary>Where the selection began: the selection runs between it and the caret (none when they are equal).</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Graphemes.Snap(_text, value);
            Refresh();
        }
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
        _caret = _anchor = _text.Length;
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
        var anchor = _anchor;
        var delta = World.Require().Time.UnscaledDeltaTime;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        for (var n = _repeat.Presses(input, Key.Backspace, delta); n > 0 && (caret > 0 || anchor != caret); n--)
        {
            (text, caret) = TextEditing.Backspace(text, caret, anchor);
            anchor = caret;
        }

        for (var n = _repeat.Presses(input, Key.Delete, delta); n > 0 && (caret < text.Length || anchor != caret); n--)
        {
            (text, caret) = TextEditing.Delete(text, caret, anchor);
            anchor = caret;
        }

        foreach (var (key, direction) in new[] { (Key.Left, -1), (Key.Right, 1) })
        {
            for (var n = _repeat.Presses(input, key, delta); n > 0; n--)
            {
                caret = TextEditing.Arrow(text, caret, direction);
                anchor = shift ? anchor : caret;
            }
        }

        if (input.GetKeyDown(Key.Home))
        {
            caret = 0;
            anchor = shift ? anchor : caret;
        }

        if (input.GetKeyDown(Key.End))
        {
            caret = text.Length;
            anchor = shift ? anchor : caret;
        }

        var typed = new System.Text.StringBuilder();
        foreach (var c in input.TypedCharacters)
        {
            if (!char.IsControl(c))
            {
                typed.Append(c);
            }
        }

        if (typed.Length > 0)
        {
            (text, caret) = TextEditing.Insert(text, caret, anchor, typed.ToString(), CharacterLimit);
            anchor = caret;
        }

        _anchor = anchor;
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
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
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
            TextComponent.SelectionAnchor = IsFocused ? _anchor : -1;
        }

        Placeholder?.SceneObject.SetActive(_text.Length == 0);
    }
}
