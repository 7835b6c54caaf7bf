using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Opens http, https and mailto addresses with the desktop's default handler (xdg-open, started with
/// an argument list, never through a shell). Any other scheme is logged and not opened.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>Replaceable so tests can see what would be opened.</summary>
    public static Action<string> Launcher { get; set; } = LaunchWithDesktop;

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

    private static void LaunchWithDesktop(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }
}
