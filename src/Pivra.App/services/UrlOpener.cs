using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Opens http, https and mailto addresses with the desktop's default handler (xdg-open, started with
/// an argument list, never through a shell). Any other scheme is logged and not opened. Files are
/// opened only through <see cref="OpenOwnFile"/>, for files the app wrote into its cache directory.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>Replaceable so tests can see what would be opened.</summary>
    public static Action<string> Launcher { get; set; } = LaunchWithDesktop;

    /// <summary>Opens a local file by its path; replaceable so tests can see what would be opened.</summary>
    public static Action<string> FileLauncher { get; set; } = LaunchWithDesktop;

    public static bool Open(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            Log.Warning("Not opening address with an unsupported scheme: " + url);
            return false;
        }

        try
        {
            Launcher(url);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not open " + url + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Opens a file that the app itself wrote (an event for the calendar) with the desktop's handler for
    /// its type. Only an existing file directly inside the cache directory is opened, so no address
    /// taken from content can reach the launcher this way.
    /// </summary>
    public static bool OpenOwnFile(string path)
    {
        var cache = Path.GetFullPath(Platform.TemporaryCachePath);
        if (!Path.IsPathFullyQualified(path) || Path.GetFullPath(path) != path
            || !string.Equals(Path.GetDirectoryName(path), cache.TrimEnd('/'), StringComparison.Ordinal) || !File.Exists(path))
        {
            Log.Warning("Not opening a file outside the app's cache directory: " + path);
            return false;
        }

        try
        {
            FileLauncher(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not open " + path + ": " + e.Message);
            return false;
        }
    }

    private static void LaunchWithDesktop(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }
}
