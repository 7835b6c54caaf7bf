/*
 * Runs the tests inherited from PushServiceTests with the server on Postgres.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class PushServiceOnPostgresTests() : PushServiceTests(DatabaseKind.Postgres);
