using System.Data.Common;

namespace Pivra.Studio.Data;

/// <summary>
/// The few places where the two databases the server runs on differ; every statement of the stores is
/// written once in the SQL they share.
/// </summary>
public abstract class SqlDialect
{
    /// <summary>Column type and key clause of a generated sequence number.</summary>
    public abstract string IdentityKey { get; }

    /// <summary>Column type of raw bytes.</summary>
    public abstract string Blob { get; }

    /// <summary>Column type of a double-precision number.</summary>
    public abstract string Real { get; }

    /// <summary>True when the statement broke a unique or primary key constraint.</summary>
    public abstract bool IsUniqueViolation(DbException e);

    /// <summary>True when several processes may share the database (notifications and catch-up matter).</summary>
    public abstract bool IsShared { get; }

    /// <summary>The statements of one schema version, for the tables this dialect creates.</summary>
    public abstract IReadOnlyList<string> Migration(int version);
}
