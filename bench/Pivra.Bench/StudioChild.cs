using System.Diagnostics;

namespace Pivra.Bench;

/// <summary>A studio server started as a child process over a fresh data directory; disposing kills it and removes the directory.</summary>
internal sealed class StudioChild : IDisposable
{
    private readonly string _dataDir;

    private StudioChild(Process process, string dataDir)
    {
        Process = process;
        _dataDir = dataDir;
    }

    public Process Process { get; }

    public string BaseUrl { get; private set; } = "";

    /// <summary>The started server, or null (with the reason on stderr) when it did not come up.</summary>
    public static StudioChild? Start(string program, params string[] extraArgs) => Start(program, cores: null, extraArgs);

    /// <summary>As <see cref="Start(string, string[])"/>, on the processors of <paramref name="cores"/> only ("6-7") when given.</summary>
    public static StudioChild? Start(string program, string? cores, params string[] extraArgs)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pivra-studio-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(cores is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        var pinned = cores is null ? Array.Empty<string>() : ["-c", cores, "dotnet"];
        foreach (var arg in pinned.Concat([program, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir]).Concat(extraArgs))
        {
            start.ArgumentList.Add(arg);
        }

        var child = new StudioChild(Process.Start(start)!, dataDir);
        var line = child.Process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (line is null || !line.StartsWith("Listening on ", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"server did not start: {line} {child.Process.StandardError.ReadToEnd()}");
            child.Dispose();
            return null;
        }

        child.BaseUrl = line["Listening on ".Length..];
        return child;
    }

    public void Dispose()
    {
        Process.Kill(entireProcessTree: true);
        Process.WaitForExit(30_000);
        Process.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
