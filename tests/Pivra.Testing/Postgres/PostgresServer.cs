using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pivra.Testing.Postgres;

/// <summary>
/// A real PostgreSQL server from the machine's postgresql package, in a temporary directory: initdb, then
/// pg_ctl on a free port of 127.0.0.1 with its unix socket in the same directory; stopped and removed on
/// dispose. The cluster refuses to run as root, so as root it runs as the package's "postgres" user.
/// Only for tests and benchmarks: every local connection is trusted.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string User = "pivra";

    private static readonly Lazy<PostgresServer> SharedServer = new(() =>
    {
        var server = Start(durable: false);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    });

    private static int _databases;

    private readonly string _bin;
    private readonly bool _asPostgresUser;
    private int _stopped;

    private PostgresServer(string bin, string dir, int port, bool asPostgresUser)
    {
        _bin = bin;
        Dir = dir;
        Port = port;
        _asPostgresUser = asPostgresUser;
    }

    /// <summary>One server for the whole test run (fsync off), started on first use and stopped at exit.</summary>
    public static PostgresServer Shared => SharedServer.Value;

    public string Dir { get; }

    public int Port { get; }

    public string DataDir => Path.Combine(Dir, "data");

    /// <summary>The bin directory of the newest PostgreSQL installed (…/postgresql/N/bin), or null.</summary>
    public static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
        {
            return null;
        }

        return Directory.EnumerateDirectories(root)
            .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : -1))
            .Where(d => File.Exists(Path.Combine(d.Dir, "initdb")) && File.Exists(Path.Combine(d.Dir, "pg_ctl")))
            .OrderByDescending(d => d.Version)
            .Select(d => d.Dir)
            .FirstOrDefault();
    }

    /// <summary>Starts a fresh cluster; <paramref name="durable"/> keeps fsync on (benchmarks), off makes tests quicker.</summary>
    public static PostgresServer Start(bool durable)
    {
        var bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL is not installed: scripts/setup.sh installs Debian's postgresql package.");
        var asPostgresUser = Environment.UserName == "root";
        var dir = Path.Combine(Path.GetTempPath(), "pivra-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(Path.Combine(dir, "socket"));
        if (asPostgresUser)
        {
            Run("chown", TimeSpan.FromSeconds(30), "-R", "postgres:", dir);
        }

        var server = new PostgresServer(bin, dir, FreePort(), asPostgresUser);
        try
        {
            server.RunTool("initdb", TimeSpan.FromSeconds(120), "-D", server.DataDir, "-U", User, "--auth=trust", "-E", "UTF8", "--locale=C", "--no-sync");
            var settings = string.Join(' ',
                "-c listen_addresses=127.0.0.1",
                $"-p {server.Port}",
                $"-k {Path.Combine(dir, "socket")}",
                "-c max_connections=500",
                "-c shared_buffers=64MB",
                durable ? "-c fsync=on" : "-c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            server.RunTool("pg_ctl", TimeSpan.FromSeconds(120), "-D", server.DataDir, "-l", Path.Combine(dir, "server.log"), "-o", settings, "-w", "start");
            server.WatchOwner();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>A new empty database of its own, for one test or one group of instances.</summary>
    public string CreateDatabase()
    {
        var name = $"pivra_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        Run(Path.Combine(_bin, "createdb"), TimeSpan.FromSeconds(60), "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", User, name);
        return ConnectionString(name);
    }

    /// <summary>
    /// Processor seconds the cluster has used: the postmaster with every backend it has reaped, and the live ones.
    /// </summary>
    public double CpuSeconds()
    {
        if (Postmaster() is not { } postmaster)
        {
            return 0;
        }

        return ProcStat.CpuSeconds(postmaster, children: true) + ProcStat.Children(postmaster).Sum(p => ProcStat.CpuSeconds(p, children: false));
    }

    /// <summary>
    /// Keeps the cluster on the processors of <paramref name="cores"/> ("0-6"): the postmaster and its live
    /// processes now, and every backend it forks later, which inherits the postmaster's set.
    /// </summary>
    public void Pin(string cores)
    {
        var postmaster = Postmaster() ?? throw new InvalidOperationException("The cluster is not running.");
        foreach (var pid in ProcStat.Children(postmaster).Prepend(postmaster))
        {
            ProcStat.Pin(pid, cores);
        }
    }

    private int? Postmaster()
    {
        var pidFile = Path.Combine(DataDir, "postmaster.pid");
        return File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).First(), out var postmaster) ? postmaster : null;
    }

    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port};Database={database};Username={User}";

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        try
        {
            if (File.Exists(Path.Combine(DataDir, "postmaster.pid")))
            {
                RunTool("pg_ctl", TimeSpan.FromSeconds(60), "-D", DataDir, "-m", "immediate", "-w", "stop");
            }
        }
        finally
        {
            RemoveDir();
        }
    }

    /// <summary>
    /// A detached watcher that stops the cluster and removes its directory once this process is gone, also
    /// when it was killed or ended before its exit handlers finished.
    /// </summary>
    private void WatchOwner()
    {
        const string script = """
            exec >/dev/null 2>&1 </dev/null
            owner=$1; dir=$2; shift 2
            while kill -0 "$owner"; do sleep 1; done
            if [ -f "$dir/data/postmaster.pid" ]; then "$@"; fi
            rm -rf "$dir"
            """;
        var start = new ProcessStartInfo("setsid") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] stop = _asPostgresUser
            ? ["runuser", "-u", "postgres", "--", Path.Combine(_bin, "pg_ctl"), "-D", DataDir, "-m", "immediate", "-w", "stop"]
            : [Path.Combine(_bin, "pg_ctl"), "-D", DataDir, "-m", "immediate", "-w", "stop"];
        foreach (var arg in new[] { "sh", "-c", script, "sh", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), Dir }.Concat(stop))
        {
            start.ArgumentList.Add(arg);
        }

        Process.Start(start)!.Dispose();
    }

    /// <summary>Removes the cluster's directory; its last processes may still be closing files for a moment.</summary>
    private void RemoveDir()
    {
        for (var attempt = 0; attempt < 20 && Directory.Exists(Dir); attempt++)
        {
            try
            {
                Directory.Delete(Dir, recursive: true);
            }
            catch (IOException) when (attempt < 19)
            {
                Thread.Sleep(100);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"PostgreSQL test directory {Dir} not removed: {e.Message}");
            }
        }
    }

    private void RunTool(string tool, TimeSpan timeout, params string[] args)
    {
        var path = Path.Combine(_bin, tool);
        if (_asPostgresUser)
        {
            Run("runuser", timeout, ["-u", "postgres", "--", path, .. args]);
        }
        else
        {
            Run(path, timeout, args);
        }
    }

    private static void Run(string program, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish in {timeout.TotalSeconds} s");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result} {error.Result}");
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
