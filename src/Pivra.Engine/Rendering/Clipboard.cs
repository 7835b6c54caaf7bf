using Raylib_cs;

namespace Pivra.Engine;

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
}
