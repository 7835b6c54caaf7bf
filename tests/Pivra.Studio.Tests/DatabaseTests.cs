/*
 * Checks how studio instances share a database: migration under contention, migration of an old
 * SQLite file, the follower that polls the change log, and the shared server key. The migration
 * tests work on a StudioDatabase directly, while the others start hosts in this process through
 * StudioHost. Where state is shared, the instances meet only through the database, so what one of
 * them sees of another has passed through its tables.
 */
using System.Data.Common;
using Pivra.Bench;
using Pivra.Studio.Data;
using Pivra.Studio.Targets;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

/// <summary>Schema versions, start-up on a shared database, and the index catching up with changes it was not told of.</summary>
public sealed class DatabaseTests
{
    /// <summary>
    /// NewDatabase returns null for SQLite, so the pattern fails and the file goes into the test's
    /// own directory; a connection string selects PostgreSQL and leaves the directory unused.
    /// </summary>
    private static StudioDatabase Open(DatabaseKind kind, TempDir dir) =>
        StudioServer.NewDatabase(kind) is { } connection ? StudioDatabase.OnPostgres(connection) : new StudioDatabase(dir.Path);

    [Theory]
    [InlineData(DatabaseKind.Sqlite)]
    [InlineData(DatabaseKind.Postgres)]
    public async Task InstancesStartingTogetherMigrateOnceToTheLatestVersion(DatabaseKind kind)
    {
        using var dir = new TempDir();
        using var database = Open(kind, dir);

        // Without the start-up lock, concurrent CREATE TABLE IF NOT EXISTS collide on PostgreSQL's catalogue.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(database.Initialise)));
        // One more run on a database that is already up to date must add no version.
        database.Initialise();

        // Range takes a start and a count, so with a latest version of 3 the list must be exactly
        // 1, 2, 3; a migration recorded twice or out of order fails here.
        Assert.Equal(Enumerable.Range(1, Migrations.Latest), Migrations.AppliedVersions(database));
    }

    [Fact]
    public async Task AFileOfTheFirstSchemaWithoutVersionsMigratesInPlaceKeepingItsRows()
    {
        using var dir = new TempDir();
        var database = new StudioDatabase(dir.Path);
        using (var connection = database.Open())
        {
            // Runs the statements of version 1 by hand instead of calling Initialise, which leaves
            // the tables in place with no record of a version.
            foreach (var statement in Migrations.Statements(database.Dialect, 1))
            {
                StudioDatabase.Execute(connection, statement);
            }

            StudioDatabase.Execute(connection, "INSERT INTO likes(target_id, udid, device_model, platform, created_at) VALUES('card', 'dev', 'm', 'p', 't')");
            StudioDatabase.Execute(connection, "INSERT INTO comments(target_id, name, comment, udid, device_model, platform, created_at) VALUES('card', 'Ann', 'hi', 'dev', 'm', 'p', '2026-01-01T00:00:00.0000000+00:00')");
        }

        database.Initialise();

        Assert.Equal(Enumerable.Range(1, Migrations.Latest), Migrations.AppliedVersions(database));
        // The counts of the rows kept are taken over by the migration.
        var card = await new Social.SocialStore(database).ReadAsync("card", 10);
        // One like and one comment were inserted above, hence 1 and 1; Single also fails if the
        // comment comes back twice.
        Assert.Equal((1L, 1L, "hi"), (card.CommentCount, card.Likes, Assert.Single(card.Comments).Comment));
        // The change log of the new version works on the migrated file.
        using (var connection = database.Open())
        {
            StudioDatabase.Execute(connection, """
                INSERT INTO targets(id, name, width, image, image_type, metadata, active, tracking_rating, features, features_version, created_at, updated_at)
                VALUES('t1', 'n', 0.1, x'00', 'image/png', NULL, 1, 3, x'00', 1, 't', 't')
                """);
        }

        // The insert above names only the targets table, so the log entry has to come from the
        // schema itself. It is number 1 because nothing was logged before it.
        Assert.Equal([(1L, "t1")], new TargetStore(database).ChangesAfter(0, 10));
    }

    [Theory]
    [InlineData(DatabaseKind.Sqlite)]
    [InlineData(DatabaseKind.Postgres)]
    public async Task ATargetChangeNobodyAnnouncedIsFoundByTheNextCatchUp(DatabaseKind kind)
    {
        using var dir = new TempDir();
        DemoFolder.Write(dir.Sub("demo"), cards: 1);
        var connection = StudioServer.NewDatabase(kind);
        // Both hosts must reach the same data: on SQLite they share the data directory, on
        // PostgreSQL the connection string, with a directory each. They also need the same key, or
        // the second would be refused. The short interval keeps the wait for a catch-up small.
        StudioOptions Options(string name) => new()
        {
            DataDir = kind == DatabaseKind.Sqlite ? dir.Sub("data") : dir.Sub(name),
            Database = connection,
            DemoContentDir = dir.Sub("demo"),
            ServerKey = "catch-up-test-key-0001",
            ChangeCatchUpInterval = TimeSpan.FromMilliseconds(300),
        };
        await using var writer = await StudioHost.StartAsync(Options("a"));
        await using var follower = await StudioHost.StartAsync(Options("b"));

        // A copy of card 0 under a new id, written behind the servers' backs: no notification goes out.
        const string copy = "c0ffee00000000000000000000000001";
        using (var raw = writer.Database.Open())
        using (var transaction = raw.BeginTransaction())
        {
            void Run(string sql)
            {
                using var command = StudioDatabase.Command(raw, sql, ("@id", copy), ("@from", DemoFolder.Id(0)));
                // Puts the statement in the open transaction, so the target and its log entry
                // become visible together at the commit.
                command.Transaction = transaction;
                command.ExecuteNonQuery();
            }

            if (kind == DatabaseKind.Postgres)
            {
                // Triggers off for this transaction: the change is logged by hand and never announced.
                Run("SET LOCAL session_replication_role = replica");
            }

            // Only the id and the name differ from card 0; the features are copied, so a view of
            // card 0 matches the copy too.
            Run("""
                INSERT INTO targets(id, name, width, image, image_type, metadata, active, tracking_rating, features, features_version, created_at, updated_at)
                SELECT @id, 'copy', width, image, image_type, metadata, active, tracking_rating, features, features_version, created_at, updated_at
                FROM targets WHERE id = @from
                """);
            // With triggers off nothing logs the insert, and the follower would have no entry to
            // find. On SQLite the insert alone has to produce it.
            if (kind == DatabaseKind.Postgres)
            {
                Run("INSERT INTO target_changes(target_id) VALUES(@id)");
            }

            transaction.Commit();
        }

        using var card = DemoFolder.CardImage(0);
        using var view = StudioSyntheticCards.View(card, 5, new(320, 0.1, 10, 0, 1, 0));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Card 0 and its copy have the same features, so either may come first; the test looks for
        // the id anywhere in the result.
        while (!follower.Catalog.Query(view, 4).Any(m => m.Target.Id == copy))
        {
            // Ends the loop with a failure after 30 seconds, about a hundred catch-up intervals,
            // instead of waiting forever.
            Assert.True(DateTime.UtcNow < deadline, "the catch-up never applied the unannounced change");
            await Task.Delay(50);
        }

        // The follower's position must also have reached the end of the log, not just the index
        // its new card.
        Assert.True(follower.Follower.Applied >= writer.Catalog.Store.LastChange());
    }

    [Fact]
    public async Task ASecondInstanceWithoutTheSharedKeyIsRefusedAndWithItAccepted()
    {
        using var dir = new TempDir();
        var connection = StudioServer.NewDatabase(DatabaseKind.Postgres);
        // No key is given, so the first instance settles on one itself; the test reads it back
        // from the host below.
        await using var first = await StudioHost.StartAsync(new StudioOptions { DataDir = dir.Sub("a"), Database = connection });

        var refused = await Assert.ThrowsAsync<ServerKeyException>(() => StudioHost.StartAsync(new StudioOptions { DataDir = dir.Sub("b"), Database = connection }));
        Assert.Contains("start this instance with --server-key KEY", refused.Message);

        // A fresh directory again, so the option is the only place this instance can get the key
        // from.
        await using var second = await StudioHost.StartAsync(new StudioOptions { DataDir = dir.Sub("c"), Database = connection, ServerKey = first.ServerKey });
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, second.BaseUrl + "/v1/targets");
        request.Headers.Authorization = new("Bearer", first.ServerKey);
        Assert.Equal(200, (int)(await http.SendAsync(request)).StatusCode);
        // The database holds a hash of the key, and it must still be the first instance's after
        // the second has joined.
        Assert.Equal(ServerKeyFile.Hash(first.ServerKey), first.Database.GetSetting(ServerKeyFile.HashSetting));
    }
}
