using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>The desktop's clipboard, through the window.</summary>
public static class Clipboard
{
    /// <summary>Puts text on the clipboard; false without a window.</summary>
    public static bool SetText(string text)
    {
        if (World.Current?.Backend is not RaylibBackend)
        {
            return false;
        }

        Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>The clipboard's text; null without a window or without text.</summary>
    public static string? GetText() => World.Current?.Backend is RaylibBackend ? Raylib.GetClipboardText_() : null;
}
