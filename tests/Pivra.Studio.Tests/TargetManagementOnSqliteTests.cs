/*
 * Runs the inherited target management tests against a SQLite database.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class TargetManagementOnSqliteTests() : TargetManagementTests(DatabaseKind.Sqlite);
