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
        _ => [],
    };
}
