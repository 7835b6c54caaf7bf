using System.Security.Cryptography;
using System.Text;
using Pivra.Studio.Data;

namespace Pivra.Studio.Targets;

/// <summary>
/// The generated server key, kept readable by the owner only in the data directory; the database keeps
/// only the key's hash, so instances that share it agree on one key.
/// </summary>
public static class ServerKeyFile
{
    public const string FileName = "server.key";

    /// <summary>Setting that holds the hex SHA-256 of the key in force.</summary>
    public const string HashSetting = "server_key_sha256";

    /// <summary>
    /// The key this server accepts: the configured one (recorded as the key in force), else the data directory's
    /// generated key. On a shared database a generated key holds only when no other key is recorded, so a second
    /// instance is never started with a key the others refuse. Called under the start-up lock.
    /// </summary>
    /// <exception cref="ServerKeyException">The shared database holds another key; the message says what to do.</exception>
    public static string Resolve(string? configured, string dataDir, StudioDatabase database)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            database.SetSetting(HashSetting, Hash(configured));
            return configured;
        }

        var recorded = database.GetSetting(HashSetting);
        if (database.Dialect.IsShared && recorded is not null && !File.Exists(Path.Combine(dataDir, FileName)))
        {
            throw new ServerKeyException(
                $"The shared database has a server key already; start this instance with --server-key KEY (the key in {FileName} of the instance that made it).");
        }

        var key = LoadOrCreate(dataDir);
        if (!database.Dialect.IsShared || recorded is null)
        {
            database.SetSetting(HashSetting, Hash(key));
        }
        else if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(recorded), Encoding.ASCII.GetBytes(Hash(key))))
        {
            throw new ServerKeyException(
                $"The key in this data directory's {FileName} is not the one the shared database holds; start with --server-key KEY.");
        }

        return key;
    }

    public static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    public static string LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (kept.Length > 0)
            {
                return kept;
            }
        }

        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var temporary = path + ".tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, fileOptions))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(key);
        }

        File.Move(temporary, path, overwrite: true);
        return key;
    }
}
