using System.Diagnostics;

namespace Pivra.Testing;

/// <summary>Runs one of our programs as a child through the dotnet host, with its output captured.</summary>
public static class ChildProcess
{
    /// <summary>The start of <paramref name="program"/> (a built .dll) with <paramref name="args"/>, output redirected.</summary>
    public static ProcessStartInfo Dotnet(string program, string workingDirectory, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    /// <summary>Runs to its end; a child still running after <paramref name="timeout"/> is killed with its tree and the wait throws.</summary>
    public static async Task<(int Exit, string Out, string Error)> RunAsync(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(timeout);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        return (process.ExitCode, await output, await error);
    }
}
