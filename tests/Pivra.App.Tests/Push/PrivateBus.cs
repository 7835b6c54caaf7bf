/*
 * Runs a dbus-daemon with a throwaway configuration, so tests stay off the user's own session bus.
 * Start writes the configuration, launches the process and reads the address it prints; Dispose
 * ends the process and then deletes the directory holding the configuration and the socket.
 */
using System.Diagnostics;

namespace Pivra.App.Tests;

/// <summary>A dbus-daemon of the test's own on a socket in a temporary directory; killed on dispose.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly DirectoryInfo _dir;

    private PrivateBus(Process daemon, DirectoryInfo dir, string address)
    {
        _daemon = daemon;
        _dir = dir;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus Start()
    {
        var dir = Directory.CreateTempSubdirectory("pivra-bus-");
        var config = Path.Combine(dir.FullName, "session.conf");
        // The open policy lets a test's receiver own the notification service's name and lets
        // clients reach it.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={dir.FullName}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*"/>
                <allow receive_sender="*"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("--config-file=" + config);
        start.ArgumentList.Add("--print-address");
        // Without forking, the started process is the daemon itself, so killing it in Dispose
        // really ends the bus.
        start.ArgumentList.Add("--nofork");
        var daemon = Process.Start(start)!;
        // Blocks until the daemon prints its address; null means its output closed without one.
        var address = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }

        return new PrivateBus(daemon, dir, address.Trim());
    }

    public void Dispose()
    {
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // It had already exited.
        }

        _daemon.Dispose();
        _dir.Delete(true);
    }
}
