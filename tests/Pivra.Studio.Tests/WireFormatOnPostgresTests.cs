/*
 * Runs the inherited wire-format cases against a server using Postgres.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class WireFormatOnPostgresTests() : WireFormatTests(DatabaseKind.Postgres);
