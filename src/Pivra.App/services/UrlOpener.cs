using System.Diagnostics;
using System.ComponentModel;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Opens http, https and mailto addresses with the desktop's default handler (xdg-open, started with an
/// argument list, never through a shell). An address is parsed and handed on in its re-serialised form,
/// so what the handler sees always starts with its scheme (a leading blank or dash never turns it into a
/// path or an option); any other scheme is refused. Files are opened only through <see cref="OpenOwnFile"/>,
/// for files the app wrote into its cache directory. What could not be opened is logged and told to the
/// user in a toast; a handler that fails after it started is reported when it exits.
/// </summary>
public static class UrlOpener
{
    /// <summary>Addresses longer than this are refused (no handler needs one; a huge one only costs).</summary>
    public const int MaxAddressLength = 8192;

    /// <summary>Toast for an address that is not opened at all.</summary>
    public const string RefusedToast = "This link cannot be opened";

    private const int MaxReportedOutput = 300;

    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    private static DesktopOpener Opener => World.Require().Services.Get<DesktopOpener>();

    public static bool Open(string? url)
    {
        if (Normalise(url) is not { } address)
        {
            Log.Warning("Not opening address with an unsupported scheme: " + url);
            Toast(RefusedToast);
            return false;
        }

        var opener = Opener;
        return Launch(opener, opener.Launcher, address);
    }

    /// <summary>
    /// The address in the form handed to the desktop: parsed as an absolute http, https or mailto address
    /// and written out again (blanks around it dropped, characters outside an address escaped); null for
    /// anything else, including web addresses without a host and mail addresses without a recipient part.
    /// </summary>
    public static string? Normalise(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > MaxAddressLength
            || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }

        var mail = uri.Scheme.Equals("mailto", StringComparison.OrdinalIgnoreCase);
        if (mail ? uri.AbsoluteUri.Length <= "mailto:".Length : string.IsNullOrEmpty(uri.Host))
        {
            return null;
        }

        var address = uri.AbsoluteUri;
        return address.Any(char.IsControl) || address.Length > MaxAddressLength ? null : address;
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

        var opener = Opener;
        return Launch(opener, opener.FileLauncher, path);
    }

    /// <summary>What the user tried to open, in the words of a toast.</summary>
    public static string Describe(string target)
    {
        if (target.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            return "the mail";
        }

        if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || uri.IsFile)
        {
            return "the file";
        }

        return uri.Host.StartsWith("maps.", StringComparison.OrdinalIgnoreCase) || uri.AbsolutePath.StartsWith("/maps", StringComparison.OrdinalIgnoreCase)
            ? "the map"
            : "the link";
    }

    private static bool Launch(DesktopOpener opener, Action<string> launcher, string target)
    {
        try
        {
            launcher(target);
            return true;
        }
        catch (Exception e)
        {
            Report(target, e is Win32Exception ? opener.Program + " was not found" : e.Message, NoProgram(target));
            return false;
        }
    }

    private static string NoProgram(string target) => "Could not open " + Describe(target) + ": the desktop has no program for it";

    private static void Report(string target, string reason, string toast)
    {
        Log.Warning("Could not open " + target + ": " + reason);
        Toast(toast);
    }

    private static void Toast(string text)
    {
        if (World.Current is not null)
        {
            Dialogs.Toast(text);
        }
    }

    /// <summary>
    /// Starts the opener and leaves it running; its exit status is read off the main thread and a failure
    /// is reported on the main thread of the world that asked. Exit code 3 is the opener's "no method
    /// available"; any other failure reads as the handler having failed.
    /// </summary>
    internal static void LaunchWithDesktop(DesktopOpener opener, string target)
    {
        var world = World.Current;
        var program = opener.Program;
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(target);
        foreach (var (name, value) in opener.ProgramEnvironment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var said = new OutputTail(MaxReportedOutput);
        process.OutputDataReceived += (_, e) => said.Add(e.Data);
        process.ErrorDataReceived += (_, e) => said.Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                var code = process.ExitCode;
                if (code == 0 || world is null)
                {
                    return;
                }

                var reason = program + " exited with code " + code + (said.Text.Length > 0 ? ": " + said.Text : "");
                var toast = code == 3 ? NoProgram(target) : "Could not open " + Describe(target) + ": the program for it failed";
                world.Post(() => Report(target, reason, toast));
            }
        });
    }
}
