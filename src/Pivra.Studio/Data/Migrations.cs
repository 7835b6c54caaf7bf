using System.Data.Common;

namespace Pivra.Studio.Data;

/// <summary>
/// The schema's versions, applied in order, each in its own transaction, and recorded in schema_migrations.
/// Version 1 is the schema of the single-file server (its statements are idempotent, so an older file without
/// the version table migrates in place); later versions only add.
/// </summary>
public static class Migrations
{
    public const int Latest = 3;

    /// <summary>The statements of <paramref name="version"/> on <paramref name="dialect"/>.</summary>
    public static IReadOnlyList<string> Statements(SqlDialect dialect, int version) => version switch
    {
        1 =>
        [
            "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, value TEXT NOT NULL)",
            $"""
            CREATE TABLE IF NOT EXISTS comments(
                seq {dialect.IdentityKey},
                target_id TEXT NOT NULL,
                name TEXT NOT NULL,
                comment TEXT NOT NULL,
                udid TEXT NOT NULL,
                device_model TEXT NOT NULL,
                platform TEXT NOT NULL,
                created_at TEXT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS comments_by_target ON comments(target_id, seq)",
            """
            CREATE TABLE IF NOT EXISTS likes(
                target_id TEXT NOT NULL,
                udid TEXT NOT NULL,
                device_model TEXT NOT NULL,
                platform TEXT NOT NULL,
                created_at TEXT NOT NULL,
                PRIMARY KEY(target_id, udid))
            """,
            $"""
            CREATE TABLE IF NOT EXISTS targets(
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                width {dialect.Real} NOT NULL,
                image {dialect.Blob} NOT NULL,
                image_type TEXT NOT NULL,
                metadata TEXT,
                active INTEGER NOT NULL,
                tracking_rating INTEGER NOT NULL,
                features {dialect.Blob} NOT NULL,
                features_version INTEGER NOT NULL,
                created_at TEXT NOT NULL,
                updated_at TEXT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS push_devices(
                token TEXT PRIMARY KEY,
                app_id TEXT NOT NULL,
                device TEXT NOT NULL,
                created_at TEXT NOT NULL,
                UNIQUE(app_id, device))
            """,
            $"""
            CREATE TABLE IF NOT EXISTS push_notifications(
                seq {dialect.IdentityKey},
                id TEXT NOT NULL UNIQUE,
                app_id TEXT NOT NULL,
                title TEXT NOT NULL,
                body TEXT NOT NULL,
                data TEXT NOT NULL,
                created_at TEXT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS push_deliveries(
                token TEXT NOT NULL REFERENCES push_devices(token),
                seq BIGINT NOT NULL REFERENCES push_notifications(seq),
                acked INTEGER NOT NULL,
                PRIMARY KEY(token, seq))
            """,
            "CREATE INDEX IF NOT EXISTS push_deliveries_pending ON push_deliveries(token, acked, seq)",
        ],
        // Every change to a target is numbered, so each instance's recognition index can follow them.
        2 => [$"CREATE TABLE IF NOT EXISTS target_changes(seq {dialect.IdentityKey}, target_id TEXT NOT NULL)", .. dialect.Migration(2)],
        // Each card's numbers of comments and likes, kept by triggers in the writing transaction, so an answer
        // reads two numbers instead of counting every row of a busy card. The triggers come before the
        // counting, whose rows they then lock against writers until this version commits.
        3 =>
        [
            "CREATE TABLE IF NOT EXISTS card_counts(target_id TEXT PRIMARY KEY, comments BIGINT NOT NULL, likes BIGINT NOT NULL)",
            .. dialect.Migration(3),
            """
            INSERT INTO card_counts(target_id, comments, likes)
            SELECT target_id, SUM(comments), SUM(likes) FROM (
                SELECT target_id, COUNT(*) AS comments, 0 AS likes FROM comments GROUP BY target_id
                UNION ALL
                SELECT target_id, 0, COUNT(*) FROM likes GROUP BY target_id) AS counted
            GROUP BY target_id
            """,
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(version)),
    };

    /// <summary>Applies every version above the database's; the caller holds the start-up lock.</summary>
    public static void Apply(StudioDatabase database)
    {
        using var connection = database.Open();
        StudioDatabase.Execute(connection, "CREATE TABLE IF NOT EXISTS schema_migrations(version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL)");
        for (var version = 1; version <= Latest; version++)
        {
            using var transaction = connection.BeginTransaction();
            if (Applied(connection, transaction, version))
            {
                transaction.Commit();
                continue;
            }

            foreach (var statement in Statements(database.Dialect, version))
            {
                Run(connection, transaction, statement);
            }

            Run(connection, transaction, "INSERT INTO schema_migrations(version, applied_at) VALUES(@version, @at)",
                ("@version", version), ("@at", StudioDatabase.Time(DateTimeOffset.UtcNow)));
            transaction.Commit();
        }
    }

    /// <summary>The versions recorded in the database, lowest first.</summary>
    public static IReadOnlyList<int> AppliedVersions(StudioDatabase database)
    {
        using var connection = database.Open();
        using var command = StudioDatabase.Command(connection, "SELECT version FROM schema_migrations ORDER BY version");
        using var reader = command.ExecuteReader();
        var versions = new List<int>();
        while (reader.Read())
        {
            versions.Add((int)StudioDatabase.Whole(reader.GetValue(0)));
        }

        return versions;
    }

    private static bool Applied(DbConnection connection, DbTransaction transaction, int version)
    {
        using var command = StudioDatabase.Command(connection, "SELECT COUNT(*) FROM schema_migrations WHERE version = @version", ("@version", version));
        command.Transaction = transaction;
        return StudioDatabase.Whole(command.ExecuteScalar()!) > 0;
    }

    private static void Run(DbConnection connection, DbTransaction transaction, string sql, params (string, object?)[] parameters)
    {
        using var command = StudioDatabase.Command(connection, sql, parameters);
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }
}
