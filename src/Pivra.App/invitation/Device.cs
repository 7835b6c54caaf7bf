using System.Security.Cryptography;
using System.Text;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The device values the comments and likes service receives. The identifier is derived from the
/// machine id (/etc/machine-id) by a keyed hash with this app's own key, so it is stable across runs and
/// clearing data, yet never reveals the machine id itself. A machine without one gets a random
/// identifier kept in the data directory as "/device-id".
/// </summary>
public static class Device
{
    public const string IdFile = "/device-id";

    // Fixed per app, so that other programs hashing the same machine id get other identifiers.
    private static readonly byte[] AppKey = Convert.FromHexString("5c1f0e8a9b3d4e7f8a6b2c1d0e9f7a3b");
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private static readonly Lock Gate = new();
    private static string? _fromMachine;

    /// <summary>The device's unique identifier: 32 lower-case hexadecimal digits.</summary>
    public static string Id
    {
        get
        {
            lock (Gate)
            {
                _fromMachine ??= MachineIdFiles.Select(ReadMachineId).FirstOrDefault(id => id is not null) is { } machine
                    ? FromMachineId(machine)
                    : "";
            }

            return _fromMachine.Length > 0 ? _fromMachine : StoredId(Platform.PersistentDataPath + IdFile);
        }
    }

    public static string Model => World.Require().Platform.DeviceModel;

    /// <summary>The operating system's description including its version.</summary>
    public static string OperatingSystem => World.Require().Platform.OperatingSystem;

    /// <summary>The app-specific identifier of a machine id (32 hexadecimal digits).</summary>
    public static string FromMachineId(string machineId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.ASCII.GetBytes(machineId.Trim()), AppKey))[..32];

    /// <summary>The identifier kept in <paramref name="path"/>, written there first when missing or unreadable.</summary>
    public static string StoredId(string path)
    {
        try
        {
            var kept = File.ReadAllText(path).Trim();
            if (IsHexId(kept))
            {
                return kept;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            File.WriteAllText(path, fresh);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Device identifier not kept: " + e.Message);
        }

        return fresh;
    }

    private static string? ReadMachineId(string path)
    {
        try
        {
            var id = File.ReadAllText(path).Trim();
            return IsHexId(id) && id.Any(c => c != '0') ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsHexId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigit);
}
