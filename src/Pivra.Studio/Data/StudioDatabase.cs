using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pivra.Studio.Data;

/// <summary>
/// The server's database: SQLite in the data directory by default, or a PostgreSQL database that several
/// instances share. One pooled connection per operation; the schema is versioned and migrated at start.
/// </summary>
public sealed class StudioDatabase : IDisposable
{
    public const string FileName = "studio.db";

    private readonly Func<DbConnection> _connect;
    private readonly NpgsqlDataSource? _postgres;
    private readonly NpgsqlDataSource? _listening;

    /// <summary>The embedded SQLite database in <paramref name="dataDir"/>.</summary>
    public StudioDatabase(string dataDir)
    {
        Path = System.IO.Path.Combine(dataDir, FileName);
        Dialect = SqliteDialect.Instance;
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _connect = () => new SqliteConnection(connectionString);
    }

    private StudioDatabase(NpgsqlDataSource postgres, NpgsqlDataSource listening)
    {
        _postgres = postgres;
        _listening = listening;
        Dialect = PostgresDialect.Instance;
        _connect = postgres.CreateConnection;
    }

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? Path { get; }

    public SqlDialect Dialect { get; }

    /// <summary>
    /// The PostgreSQL connections that listen for notifications, or null on SQLite: unpooled, so a listener
    /// never takes a pooled connection from the requests, and its reconnection is a real one.
    /// </summary>
    public NpgsqlDataSource? Postgres => _listening;

    /// <summary>The database named by an Npgsql connection string ("Host=…;Port=…;Database=…;Username=…").</summary>
    /// <exception cref="ArgumentException">The connection string cannot be read.</exception>
    public static StudioDatabase OnPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        builder.ApplicationName ??= "Pivra.Studio";
        // No statement sets session state that outlives it (the start-up lock is released in place), so a pooled
        // connection needs no reset round trip when it is taken again.
        builder.NoResetOnClose = true;
        // The stores run a few dozen statements over and over: each is parsed and planned once per connection.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
        }
        var listening = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false, KeepAlive = 30 };
        return new StudioDatabase(NpgsqlDataSource.Create(builder), NpgsqlDataSource.Create(listening));
    }

    /// <summary>Migrates the schema to <see cref="Migrations.Latest"/>; on a shared database one instance at a time.</summary>
    public void Initialise()
    {
        if (Dialect is SqliteDialect)
        {
            using var connection = Open();
            using var wal = connection.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }

        UnderStartupLock(() => Migrations.Apply(this));
    }

    /// <summary>
    /// Runs <paramref name="work"/> while this instance holds the start-up lock of a shared database, so
    /// instances starting together migrate and seed one after the other.
    /// </summary>
    public void UnderStartupLock(Action work)
    {
        if (Dialect is not PostgresDialect)
        {
            work();
            return;
        }

        // A session lock on its own connection: released by the unlock, or by the server if this process dies.
        using var connection = Open();
        Execute(connection, "SELECT pg_advisory_lock(@key)", ("@key", PostgresDialect.StartupLockKey));
        try
        {
            work();
        }
        finally
        {
            Execute(connection, "SELECT pg_advisory_unlock(@key)", ("@key", PostgresDialect.StartupLockKey));
        }
    }

    public DbConnection Open()
    {
        var connection = _connect();
        connection.Open();
        Prepare(connection);
        return connection;
    }

    /// <summary>As <see cref="Open"/>, without holding a thread while a pooled connection is awaited.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        var connection = _connect();
        try
        {
            await connection.OpenAsync(cancel);
            Prepare(connection);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private static void Prepare(DbConnection connection)
    {
        if (connection is SqliteConnection)
        {
            using var pragma = connection.CreateCommand();
            // WAL makes NORMAL durable across process crashes; the busy timeout lets concurrent writers queue.
            pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
            pragma.ExecuteNonQuery();
        }
    }

    /// <summary>A command on <paramref name="connection"/> with its parameters bound by name ("@name").</summary>
    public static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            if (value is null)
            {
                // An untyped null cannot be compared on PostgreSQL; every nullable parameter here is text.
                parameter.DbType = DbType.String;
            }

            command.Parameters.Add(parameter);
        }

        return command;
    }

    public static int Execute(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, CancellationToken cancel, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    public static async Task<object?> ScalarAsync(DbConnection connection, CancellationToken cancel, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancel);
        return value is DBNull ? null : value;
    }

    public static object? Scalar(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>A whole number read from either database (SQLite gives 64-bit integers, PostgreSQL its column's width).</summary>
    public static long Whole(object value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>The text form of a point in time in every stored row: round-trip ISO 8601, which sorts in time order in UTC.</summary>
    public static string Time(DateTimeOffset at) => at.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    public static DateTimeOffset ReadTime(string text) => DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    public string? GetSetting(string key)
    {
        using var connection = Open();
        return Scalar(connection, "SELECT value FROM settings WHERE key = @key", ("@key", key)) as string;
    }

    public void SetSetting(string key, string value)
    {
        using var connection = Open();
        Execute(connection, "INSERT INTO settings(key, value) VALUES(@key, @value) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            ("@key", key), ("@value", value));
    }

    /// <summary>Keeps <paramref name="value"/> unless the setting has one already; gives back the one kept.</summary>
    public string SetSettingIfAbsent(string key, string value)
    {
        using var connection = Open();
        Execute(connection, "INSERT INTO settings(key, value) VALUES(@key, @value) ON CONFLICT(key) DO NOTHING", ("@key", key), ("@value", value));
        return (string)Scalar(connection, "SELECT value FROM settings WHERE key = @key", ("@key", key))!;
    }

    public void Dispose()
    {
        _listening?.Dispose();
        _postgres?.Dispose();
    }
}
