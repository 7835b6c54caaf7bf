using System.Diagnostics;
using System.Globalization;
using Pivra.App;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.Bench;

/// <summary>
/// The real program started as a child under the display, as a user starts it: time from starting it to the
/// splash video's first frame presented, and from pressing Get Started (the onboarding of a first run) to the
/// main scene's first camera frame. The app logs each moment with the machine's monotonic clock when
/// <see cref="StartupMarks.Switch"/> is set. The peer is the same runtime starting a blank window of the same
/// size through the same rendering backend and presenting one frame.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    private const string BlankWindow = "--blank-window";
    private const int TimeoutSeconds = 60;

    public string Name => "startup";

    public string Description => "start to splash's first frame (goal < 1 s), Get Started to first camera frame (goal < 500 ms), medians, of the app as run.sh publishes it [runs] [--app Pivra.dll]";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == BlankWindow)
        {
            return RunBlankWindow();
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("startup: needs a display (DISPLAY), e.g. Xvfb");
            return 1;
        }

        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 7;
        var appIndex = Array.IndexOf(args, "--app");
        var app = appIndex >= 0 && appIndex + 1 < args.Length ? Path.GetFullPath(args[appIndex + 1]) : PublishApp();
        if (app is null)
        {
            return 1;
        }

        var root = Path.Combine(Path.GetTempPath(), "pivra-bench-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var demo = Environment.GetEnvironmentVariable("PIVRA_DEMO_CONTENT") is { Length: > 0 } given && File.Exists(Path.Combine(given, "targets.json"))
                ? given
                : Path.Combine(root, "demo");
            if (demo.StartsWith(root, StringComparison.Ordinal) && !BenchSupport.GenerateDemo(demo))
            {
                return 1;
            }

            var script = Path.Combine(root, "get-started.txt");
            Directory.CreateDirectory(root);
            File.WriteAllLines(script, ["click Next", "click Next", "click GetStarted", $"wait-log {StartupMarks.Prefix}camera", "quit"]);
            var appArgs = new[] { app, "--demo-content", demo, "--data-dir", Path.Combine(root, "data"), "--cache-dir", Path.Combine(root, "cache"), "--script", script };

            // The first start seeds the servers' data and generates the app's videos: a first install, not a start.
            if (Launch(appArgs) is null)
            {
                return 1;
            }

            var splash = new List<double>();
            var camera = new List<double>();
            var blank = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // Each run is a first run as far as onboarding goes, so that Get Started is there to press.
                File.Delete(Path.Combine(root, "data", "onboarding.txt"));
                var marks = Launch(appArgs);
                var peer = Launch([Path.Combine(AppContext.BaseDirectory, "Pivra.Bench.dll"), Name, BlankWindow]);
                if (marks is null || peer is null)
                {
                    return 1;
                }

                splash.Add(marks["splash"]);
                camera.Add(marks["camera"] - marks["get-started"]);
                blank.Add(peer["blank"]);
                Console.WriteLine($"  run {i + 1}: splash {marks["splash"]:0} ms, Get Started to camera {camera[^1]:0} ms; blank window {blank[^1]:0} ms");
            }

            var splashMedian = BenchSupport.Percentile(splash, 0.5);
            var blankMedian = BenchSupport.Percentile(blank, 0.5);
            Console.WriteLine($"{runs} runs of {Path.GetFileName(app)}: medians splash {splashMedian:0} ms, Get Started to camera {BenchSupport.Percentile(camera, 0.5):0} ms, blank window {blankMedian:0} ms");
            BenchTable.Add(new BenchFigure(Name, "start to splash's first frame (median)", splashMedian, "ms", $"blank window's first frame {blankMedian:0} ms", GoalKind.AtMost, 1000));
            BenchTable.Add(new BenchFigure(Name, "Get Started to first camera frame (median)", BenchSupport.Percentile(camera, 0.5), "ms", "-", GoalKind.AtMost, 500));
            return 0;
        }
        finally
        {
            BenchSupport.DeleteQuietly(root);
        }
    }

    /// <summary>
    /// The app as run.sh runs it: published compiled ahead of time by scripts/publish-app.sh, found above the
    /// bench's own folder; null (with the reason) when that fails.
    /// </summary>
    private static string? PublishApp()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "scripts", "publish-app.sh")))
        {
            folder = folder.Parent;
        }

        if (folder is null)
        {
            Console.Error.WriteLine("startup: scripts/publish-app.sh not found above the bench; name the program with --app");
            return null;
        }

        var start = new ProcessStartInfo(Path.Combine(folder.FullName, "scripts", "publish-app.sh")) { RedirectStandardOutput = true };
        using var publish = Process.Start(start)!;
        var path = publish.StandardOutput.ReadToEnd().Trim();
        publish.WaitForExit();
        if (publish.ExitCode != 0 || !File.Exists(path))
        {
            Console.Error.WriteLine($"startup: publishing the app failed ({publish.ExitCode})");
            return null;
        }

        return path;
    }

    /// <summary>
    /// Starts a child under the bench's own runtime and reads its marks until it exits: each mark in
    /// milliseconds since the child was started. Null (with the reason) when it failed or hung.
    /// </summary>
    private static Dictionary<string, double>? Launch(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment[StartupMarks.Switch] = "1";
        var marks = new Dictionary<string, double>(StringComparer.Ordinal);
        var tail = new Queue<string>();
        var started = StartupMarks.Now;
        using var child = Process.Start(start)!;
        child.OutputDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        var reading = Task.Run(() =>
        {
            while (child.StandardError.ReadLine() is { } line)
            {
                var at = line.IndexOf(StartupMarks.Prefix, StringComparison.Ordinal);
                var parts = at >= 0 ? line[(at + StartupMarks.Prefix.Length)..].Split(' ') : [];
                if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var clock))
                {
                    marks[parts[0]] = clock - started;
                }

                tail.Enqueue(line);
                if (tail.Count > 20)
                {
                    tail.Dequeue();
                }
            }
        });
        if (!child.WaitForExit(TimeSpan.FromSeconds(TimeoutSeconds)))
        {
            child.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"startup: the child did not end within {TimeoutSeconds} s");
            return null;
        }

        reading.Wait();
        if (child.ExitCode != 0)
        {
            Console.Error.WriteLine($"startup: the child ended with {child.ExitCode}:\n  " + string.Join("\n  ", tail));
            return null;
        }

        return marks;
    }

    /// <summary>The peer: a blank window of the app's size, one frame presented, through the same backend.</summary>
    private static int RunBlankWindow()
    {
        using (var world = new World(new RaylibBackend(540, 1170, "blank")))
        {
            world.Step();
            Console.Error.WriteLine(StartupMarks.Prefix + "blank " + StartupMarks.Now.ToString("0.000", CultureInfo.InvariantCulture));
        }

        return 0;
    }
}
