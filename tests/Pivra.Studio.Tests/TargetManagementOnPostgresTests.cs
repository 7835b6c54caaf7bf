/*
 * Runs the inherited target management tests against a PostgreSQL database.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class TargetManagementOnPostgresTests() : TargetManagementTests(DatabaseKind.Postgres);
