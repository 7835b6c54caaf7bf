/*
 * Runs the inherited comment and like tests on a SQLite database.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class CommentsAndLikesOnSqliteTests() : CommentsAndLikesTests(DatabaseKind.Sqlite);
