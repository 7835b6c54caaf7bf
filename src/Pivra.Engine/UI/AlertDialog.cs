namespace Pivra.Engine;

/// <summary>A modal alert drawn over the interface until one of its buttons is pressed or it is dismissed.</summary>
public sealed class AlertDialog
{
    private readonly DialogLayer _layer;

    internal AlertDialog(DialogLayer layer, string title, string message, IReadOnlyList<DialogButton> buttons)
    {
        _layer = layer;
        Title = title;
        Message = message;
        Buttons = buttons;
    }

    public string Title { get; }

    public string Message { get; }

    public IReadOnlyList<DialogButton> Buttons { get; }

    public bool IsOpen { get; internal set; } = true;

    /// <summary>Presses button <paramref name="index"/>: the dialog closes, then the button's action runs.</summary>
    public void Press(int index)
    {
        if (!IsOpen || index < 0 || index >= Buttons.Count)
        {
            return;
        }

        Dismiss();
        if (Buttons[index].OnClick is { } action)
        {
            Log.Guard(action);
        }
    }

    /// <summary>Closes the dialog without running any button's action.</summary>
    public void Dismiss()
    {
        IsOpen = false;
        _layer.Remove(this);
    }
}
