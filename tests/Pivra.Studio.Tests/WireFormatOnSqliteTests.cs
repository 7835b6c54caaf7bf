/*
 * Runs the inherited wire-format cases against a server using SQLite.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class WireFormatOnSqliteTests() : WireFormatTests(DatabaseKind.Sqlite);
