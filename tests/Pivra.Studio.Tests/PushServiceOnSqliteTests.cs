/*
 * Runs the tests inherited from PushServiceTests with the server on SQLite.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class PushServiceOnSqliteTests() : PushServiceTests(DatabaseKind.Sqlite);
