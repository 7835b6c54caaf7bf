namespace Pivra.Studio.Tests.Fixtures;

/// <summary>The database a test server keeps its state in; the store and API tests run on each.</summary>
public enum DatabaseKind
{
    Sqlite,
    Postgres,
}
