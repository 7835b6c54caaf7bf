/*
 * Runs the inherited comment and like tests on a Postgres database.
 */
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class CommentsAndLikesOnPostgresTests() : CommentsAndLikesTests(DatabaseKind.Postgres);
