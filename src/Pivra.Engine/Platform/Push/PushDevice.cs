using System.Security.Cryptography;

namespace Pivra.Engine;

/// <summary>
/// The device id the push service knows this installation by: random, made once and kept in the data
/// directory, so the same device gets the same token on every start.
/// </summary>
public static class PushDevice
{
    public const string FileName = "push-device";

    public static string LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length <= 64)
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length == 32 && kept.All(char.IsAsciiHexDigitLower))
                {
                    return kept;
                }
            }

            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Directory.CreateDirectory(dataDirectory);
            var part = path + ".part-" + Environment.ProcessId;
            File.WriteAllText(part, id);
            File.Move(part, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a writable data directory the device is new on every start; push still works.
            Log.Warning("The push device id could not be kept: " + e.Message);
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }
}
