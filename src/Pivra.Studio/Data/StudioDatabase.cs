using Microsoft.Data.Sqlite;

namespace Pivra.Studio.Data;

/// <summary>The server's SQLite database in the data directory; one pooled connection per operation.</summary>
public sealed class StudioDatabase
{
    public const string FileName = "studio.db";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS settings(
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS comments(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            target_id TEXT NOT NULL,
            name TEXT NOT NULL,
            comment TEXT NOT NULL,
            udid TEXT NOT NULL,
            device_model TEXT NOT NULL,
            platform TEXT NOT NULL,
            created_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS comments_by_target ON comments(target_id, seq);
        CREATE TABLE IF NOT EXISTS likes(
            target_id TEXT NOT NULL,
            udid TEXT NOT NULL,
            device_model TEXT NOT NULL,
            platform TEXT NOT NULL,
            created_at TEXT NOT NULL,
            PRIMARY KEY(target_id, udid));
        CREATE TABLE IF NOT EXISTS targets(
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            width REAL NOT NULL,
            image BLOB NOT NULL,
            image_type TEXT NOT NULL,
            metadata TEXT,
            active INTEGER NOT NULL,
            tracking_rating INTEGER NOT NULL,
            features BLOB NOT NULL,
            features_version INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS push_devices(
            token TEXT PRIMARY KEY,
            app_id TEXT NOT NULL,
            device TEXT NOT NULL,
            created_at TEXT NOT NULL,
            UNIQUE(app_id, device));
        CREATE TABLE IF NOT EXISTS push_notifications(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            id TEXT NOT NULL UNIQUE,
            app_id TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            data TEXT NOT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS push_deliveries(
            token TEXT NOT NULL REFERENCES push_devices(token),
            seq INTEGER NOT NULL REFERENCES push_notifications(seq),
            acked INTEGER NOT NULL,
            PRIMARY KEY(token, seq));
        CREATE INDEX IF NOT EXISTS push_deliveries_pending ON push_deliveries(token, acked, seq);
        """;

    private readonly string _connectionString;

    public StudioDatabase(string dataDir)
    {
        Path = System.IO.Path.Combine(dataDir, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public void Initialise()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }

        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // WAL makes NORMAL durable across process crashes; the busy timeout lets concurrent writers queue.
        pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public string? GetSetting(string key)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    public void SetSetting(string key, string value)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO settings(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }
}
