/*
 * Gives the SQLite wording for what SqlDialect leaves open: column types, the unique-violation
 * test and the triggers of each schema version. It holds no state, so one Instance can serve all
 * callers. Migration picks statements by version number and uses Counted to build the triggers of
 * each counted table. Those triggers run inside the statement that fires them.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pivra.Studio.Data;

/// <summary>The embedded database in the data directory.</summary>
public sealed class SqliteDialect : SqlDialect
{
    public static SqliteDialect Instance { get; } = new();

    public override string IdentityKey => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override string Blob => "BLOB";

    public override string Real => "REAL";

    public override bool IsShared => false;

    // 19 is SQLITE_CONSTRAINT; the unique and primary key cases are the only constraints these tables can break on insert.
    public override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    /// <summary>
    /// A version without statements of its own, such as 1, gives an empty list, not an error. The
    /// delete trigger reads OLD.id because a deleted row has no NEW.
    /// </summary>
    public override IReadOnlyList<string> Migration(int version) => version switch
    {
        2 =>
        [
            """
            CREATE TRIGGER IF NOT EXISTS targets_changed_insert AFTER INSERT ON targets
            BEGIN INSERT INTO target_changes(target_id) VALUES(NEW.id); END
            """,
            """
            CREATE TRIGGER IF NOT EXISTS targets_changed_update AFTER UPDATE ON targets
            BEGIN INSERT INTO target_changes(target_id) VALUES(NEW.id); END
            """,
            """
            CREATE TRIGGER IF NOT EXISTS targets_changed_delete AFTER DELETE ON targets
            BEGIN INSERT INTO target_changes(target_id) VALUES(OLD.id); END
            """,
        ],
        3 =>
        [
            .. Counted("comments"),
            .. Counted("likes"),
        ],
        _ => [],
    };

    /// <summary>
    /// The name serves as both the table and its column in card_counts, so it must match both. The
    /// insert trigger first ensures a zero row: a first like gives (0, 0), then likes = 1.
    /// </summary>
    private static string[] Counted(string table) =>
    [
        $"""
        CREATE TRIGGER IF NOT EXISTS {table}_counted_insert AFTER INSERT ON {table}
        BEGIN
            INSERT INTO card_counts(target_id, comments, likes) VALUES(NEW.target_id, 0, 0) ON CONFLICT(target_id) DO NOTHING;
            UPDATE card_counts SET {table} = {table} + 1 WHERE target_id = NEW.target_id;
        END
        """,
        $"""
        CREATE TRIGGER IF NOT EXISTS {table}_counted_delete AFTER DELETE ON {table}
        BEGIN UPDATE card_counts SET {table} = {table} - 1 WHERE target_id = OLD.target_id; END
        """,
    ];
}
