namespace Pivra.Testing.Postgres;

/// <summary>Processor time of a process from /proc, for benchmarks that say which process is the limit.</summary>
public static class ProcStat
{
    private static readonly double TicksPerSecond = 100;

    /// <summary>User and system seconds of <paramref name="pid"/>, with those of its waited-for children when asked; 0 when it is gone.</summary>
    public static double CpuSeconds(int pid, bool children)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException)
        {
            return 0;
        }

        // Fields after the parenthesised command name: state is field 3, utime 14, stime 15, cutime 16, cstime 17.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11]) + long.Parse(fields[12]) + (children ? long.Parse(fields[13]) + long.Parse(fields[14]) : 0);
        return ticks / TicksPerSecond;
    }

    /// <summary>Keeps every thread of <paramref name="pid"/> on the processors of <paramref name="cores"/> ("0-6"); threads it starts later inherit the set.</summary>
    public static void Pin(int pid, string cores)
    {
        using var taskset = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("taskset", ["-a", "-p", "-c", cores, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var error = taskset.StandardError.ReadToEndAsync();
        taskset.StandardOutput.ReadToEnd();
        taskset.WaitForExit();
        if (taskset.ExitCode != 0)
        {
            throw new InvalidOperationException($"taskset could not pin process {pid} to cores {cores}: {error.Result}");
        }
    }

    /// <summary>The processes whose parent is <paramref name="pid"/>.</summary>
    public static IEnumerable<int> Children(int pid)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var child))
            {
                continue;
            }

            string text;
            try
            {
                text = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }

            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length > 1 && int.TryParse(fields[1], out var parent) && parent == pid)
            {
                yield return child;
            }
        }
    }
}
