namespace Pivra.Engine;

/// <summary>Alert dialogs and toasts drawn in the window (the desktop form of the phone's native ones).</summary>
public static class Dialogs
{
    public const float ShortToastSeconds = 2f;

    private static DialogLayer Layer => World.Require().Services.Get<UiSystem>().Dialogs;

    /// <summary>Shows a modal alert; without buttons it gets an "OK" button that only closes it.</summary>
    public static AlertDialog Alert(string title, string message, params DialogButton[] buttons) => Layer.Alert(title, message, buttons);

    /// <summary>Shows a message near the bottom of the window for a few seconds.</summary>
    public static void Toast(string text, float seconds = ShortToastSeconds) => Layer.Toast(text, seconds);

    /// <summary>The alert on top, if any is open.</summary>
    public static AlertDialog? Current => Layer.Top;

    /// <summary>The toast shown now, if any.</summary>
    public static string? CurrentToast => Layer.CurrentToast;
}
