/*
 * Runs the inherited demo seeding tests against a SQLite database.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class DemoSeedingOnSqliteTests() : DemoSeedingTests(DatabaseKind.Sqlite);
