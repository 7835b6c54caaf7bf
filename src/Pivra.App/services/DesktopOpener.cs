using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// How one world hands addresses and files to the desktop: the opener program, its environment and the
/// two launchers <see cref="UrlOpener"/> calls. Mapped by the composition root; a test maps its own or
/// changes the one of its world, so nothing process-wide is swapped.
/// </summary>
[MappedBy(nameof(AppWorldExtensions.MapUrlOpener))]
public sealed class DesktopOpener
{
    public DesktopOpener()
    {
        Launcher = target => UrlOpener.LaunchWithDesktop(this, target);
        FileLauncher = Launcher;
    }

    /// <summary>The desktop's opener program; a test may name another real program.</summary>
    public string Program { get; set; } = "xdg-open";

    /// <summary>Variables set (or, with null, removed) in the opener's environment; empty by default.</summary>
    public Dictionary<string, string?> ProgramEnvironment { get; } = new(StringComparer.Ordinal);

    /// <summary>Opens a normalised address; replaceable so tests can see what would be opened.</summary>
    public Action<string> Launcher { get; set; }

    /// <summary>Opens a local file by its path; replaceable so tests can see what would be opened.</summary>
    public Action<string> FileLauncher { get; set; }
}
