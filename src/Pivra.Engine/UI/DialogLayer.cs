namespace Pivra.Engine;

/// <summary>The alert dialogs and toasts of one world: dialogs stack (the newest on top), toasts show one after another.</summary>
internal sealed class DialogLayer
{
    private readonly List<AlertDialog> _dialogs = [];
    private readonly Queue<(string Text, float Seconds)> _toasts = new();
    private double _toastShownAt = double.NaN;

    public AlertDialog? Top => _dialogs.Count > 0 ? _dialogs[^1] : null;

    public string? CurrentToast { get; private set; }

    /// <summary>Real seconds the current toast has been up.</summary>
    public float ToastAge { get; private set; }

    public float ToastSeconds { get; private set; }

    public AlertDialog Alert(string title, string message, IReadOnlyList<DialogButton> buttons)
    {
        var dialog = new AlertDialog(this, title, message, buttons.Count > 0 ? buttons : [new DialogButton("OK")]);
        _dialogs.Add(dialog);
        return dialog;
    }

    public void Remove(AlertDialog dialog) => _dialogs.Remove(dialog);

    public void Toast(string text, float seconds) => _toasts.Enqueue((text, seconds));

    /// <summary>Ages the current toast and brings up the next once it expired.</summary>
    public void Tick(double realTime)
    {
        if (CurrentToast is not null)
        {
            ToastAge = (float)(realTime - _toastShownAt);
            if (ToastAge < ToastSeconds)
            {
                return;
            }

            CurrentToast = null;
        }

        if (_toasts.TryDequeue(out var next))
        {
            CurrentToast = next.Text;
            ToastSeconds = next.Seconds;
            ToastAge = 0;
            _toastShownAt = realTime;
        }
    }
}
