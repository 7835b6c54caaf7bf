using System.Diagnostics;
using System.Text;

namespace Pivra.Engine;

/// <summary>
/// A child process of the system's ffmpeg tools, started from an argument list (never through a
/// shell). Every live child is kept in a registry that is killed when the app exits, so no decoder
/// outlives the program even when a player was never stopped.
/// </summary>
internal sealed class MediaProcess : IDisposable
{
    private const int MaxErrorText = 4096;

    private static readonly Lock RegistryLock = new();
    private static readonly HashSet<MediaProcess> Live = [];
    private static bool _exitHooked;

    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly Lock _errorsLock = new();
    private bool _disposed;

    private MediaProcess(Process process) => _process = process;

    /// <summary>Number of children still registered (tests check that none are left).</summary>
    internal static int LiveCount
    {
        get
        {
            lock (RegistryLock)
            {
                return Live.Count;
            }
        }
    }

    /// <summary>Process ids of the registered children.</summary>
    internal static int[] LiveIds()
    {
        lock (RegistryLock)
        {
            return [.. Live.Select(p => p.Id)];
        }
    }

    public int Id { get; private set; }

    public Stream StandardOutput => _process.StandardOutput.BaseStream;

    /// <summary>The last few kilobytes ffmpeg wrote to stderr, trimmed.</summary>
    public string ErrorText
    {
        get
        {
            lock (_errorsLock)
            {
                return _errors.ToString().Trim();
            }
        }
    }

    /// <summary>Starts <paramref name="tool"/> ("ffmpeg" or "ffprobe", found on PATH) with the given arguments.</summary>
    public static MediaProcess Start(string tool, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        HookExit();
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var child = new MediaProcess(process);
        process.ErrorDataReceived += (_, e) => child.AppendError(e.Data);

        // Registered before it can run, so an exit racing the start still finds it.
        lock (RegistryLock)
        {
            process.Start();
            child.Id = process.Id;
            Live.Add(child);
        }

        process.StandardInput.Close();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Waits for the exit; true with the exit code if it ended within the timeout.</summary>
    public bool TryWaitForExit(TimeSpan timeout, out int exitCode)
    {
        exitCode = -1;
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        // The parameterless wait also drains the asynchronous stderr reader.
        _process.WaitForExit();
        exitCode = _process.ExitCode;
        return true;
    }

    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Exited between the check and the kill.
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Kill();
        try
        {
            _process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }

        lock (RegistryLock)
        {
            Live.Remove(this);
        }

        _process.Dispose();
    }

    private void AppendError(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_errorsLock)
        {
            _errors.AppendLine(line);
            if (_errors.Length > MaxErrorText)
            {
                _errors.Remove(0, _errors.Length - MaxErrorText);
            }
        }
    }

    private static void HookExit()
    {
        lock (RegistryLock)
        {
            if (_exitHooked)
            {
                return;
            }

            _exitHooked = true;
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    /// <summary>Kills every registered child (the app is exiting).</summary>
    internal static void KillAll()
    {
        MediaProcess[] children;
        lock (RegistryLock)
        {
            children = [.. Live];
        }

        foreach (var child in children)
        {
            child.Kill();
        }
    }
}
