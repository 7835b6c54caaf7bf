/*
 * Runs the inherited demo seeding tests against a PostgreSQL database.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class DemoSeedingOnPostgresTests() : DemoSeedingTests(DatabaseKind.Postgres);
