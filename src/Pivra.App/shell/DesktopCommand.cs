using System.ComponentModel;
using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Starts one of the desktop's helper programs (xdg-email, xdg-open) with an argument list, never
/// through a shell, without waiting for it; a program that is missing or fails is logged.
/// </summary>
public static class DesktopCommand
{
    public static bool Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            var world = World.Current;
            _ = Task.Run(async () =>
            {
                using (process)
                {
                    var errors = await process.StandardError.ReadToEndAsync().ConfigureAwait(false);
                    await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                    await process.WaitForExitAsync().ConfigureAwait(false);
                    if (process.ExitCode != 0)
                    {
                        var why = program + " ended with code " + process.ExitCode + ": " + errors.Trim();
                        world?.Post(() => Log.Warning(why.Length > 300 ? why[..300] : why));
                    }
                }
            });
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Warning(program + " could not be started: " + e.Message);
            return false;
        }
    }
}
