using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.App;

/// <summary>
/// The share chooser drawn in the window: the desktop's ways to pass on one picture file — a new
/// e-mail with it attached and the subject filled in, the picture itself on the clipboard, or its folder
/// in the file manager. Any choice closes the sheet.
/// </summary>
public sealed class ShareSheet : Behaviour
{
    /// <summary>The desktop's mail composer; a test may name another real program.</summary>
    public string MailProgram { get; set; } = "xdg-email";

    /// <summary>The desktop's opener, for the folder; a test may name another real program.</summary>
    public string OpenProgram { get; set; } = "xdg-open";

    /// <summary>The desktop's clipboard tool for pictures; a test may name another real program.</summary>
    public string ClipboardProgram { get; set; } = "xclip";

    public string? File { get; private set; }

    public string Subject { get; private set; } = "";

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(string file, string subject)
    {
        File = file;
        Subject = subject;
        SceneObject.SetActive(true);
    }

    /// <summary>Bound to the sheet's e-mail button.</summary>
    public void Email()
    {
        if (File is { } file)
        {
            DesktopCommand.Start(MailProgram, "--subject", Subject, "--attach", file);
        }

        Hide();
    }

    /// <summary>
    /// Bound to the sheet's copy button: the picture itself, as an image the desktop's programs paste; where
    /// no clipboard tool for pictures is installed, the picture's address, which file managers paste as the file.
    /// </summary>
    public void Copy()
    {
        if (File is { } file)
        {
            var kind = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
            if (DesktopCommand.Start(ClipboardProgram, "-selection", "clipboard", "-t", kind, "-i", file)
                || Clipboard.SetText(new Uri(file).AbsoluteUri))
            {
                Dialogs.Toast("Copied");
            }
        }

        Hide();
    }

    /// <summary>Bound to the sheet's folder button.</summary>
    public void OpenFolder()
    {
        if (File is { } file && Path.GetDirectoryName(file) is { } folder)
        {
            DesktopCommand.Start(OpenProgram, folder);
        }

        Hide();
    }

    /// <summary>Bound to the sheet's cancel button.</summary>
    public void Hide() => SceneObject.SetActive(false);
}
