/*
 * Posts comments and likes to a running server and compares its JSON answers, often as exact text.
 * The derived class chooses the database kind, and InitializeAsync starts a server on it for each
 * test case, so the counts begin at zero. Requests are built from CommentBody, LoadBody and
 * LikeBody and checked by loading the card again. Where an answer does not show enough, tests open
 * PublisherComments or SocialStore on the same server's database. The test of the answer's cap
 * starts a second host, because it needs its own options.
 */
using Pivra.Studio.Tests.Fixtures;
using Pivra.Studio.Social;

namespace Pivra.Studio.Tests;

/// <summary>Run once on each database (the sealed classes beside this one).</summary>
public abstract class CommentsAndLikesTests(DatabaseKind database) : IAsyncLifetime
{
    private StudioServer _server = null!;

    public async Task InitializeAsync() => _server = await StudioServer.StartAsync(cards: 1, database: database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// name and comment go in as raw JSON, so callers bring their own quotes and escapes; that is
    /// how the bad bodies can send 1 or null as a name. udid is quoted here and must be plain text.
    /// </summary>
    private static string CommentBody(string name, string comment, string udid = "dev-1") =>
        $$"""{"name":{{name}},"comment":{{comment}},"udid":"{{udid}}","deviceModel":"Desk PC","platform":"Linux 6.1"}""";

    /// <summary>
    /// Loading needs the udid key: BadBodies has a row without it that is refused. The name and
    /// comment are filler and are not stored.
    /// </summary>
    private const string LoadBody = """{"name":"name","comment":"comment","udid":"dev-1"}""";
    private const string LikeBody = """{"udid":"dev-1","deviceModel":"Desk PC","platform":"Linux 6.1"}""";

    [Fact]
    public async Task UnknownCardAnswersAnEmptyListAndNoLikes()
    {
        // A card without any entries is answered with 200 and zeros, not with an error.
        var (status, body) = await _server.PostJsonAsync("/api/likes_and_comments/nobody-knows", LoadBody);

        Assert.Equal(200, status);
        Assert.Equal("""{"metadata":{"comments":[],"comments_total":0,"likes":0}}""", body);
    }

    [Fact]
    public async Task AnswersReadWhileGuestsPostAgreeWithTheirOwnTotal()
    {
        // Four writers with 30 posts make 120 comments, more than one answer carries, so readers
        // can meet totals on both sides of the cap.
        const int writers = 4, posts = 30;
        var writing = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            for (var i = 0; i < posts; i++)
            {
                var (status, _) = await _server.PostJsonAsync("/api/comment/card1", CommentBody($"\"w{w}\"", $"\"c{i}\""));
                Assert.Equal(200, status);
            }
        })).ToArray();
        var all = Task.WhenAll(writing);

        var seen = new System.Collections.Concurrent.ConcurrentBag<(int Listed, long Total, long Likes)>();
        var reading = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            // IsCompleted also turns true when a writer fails, so the readers stop in that case
            // too; the WhenAll below then reports the failure.
            while (!all.IsCompleted)
            {
                var (_, body) = await _server.PostJsonAsync("/api/likes_and_comments/card1", LoadBody);
                var metadata = System.Text.Json.Nodes.JsonNode.Parse(body)!["metadata"]!;
                seen.Add((metadata["comments"]!.AsArray().Count, (long)metadata["comments_total"]!, (long)metadata["likes"]!));
            }
        })).ToArray();
        await Task.WhenAll(reading.Append(all));

        // The cap (100) is above what the first readers see, so below it the list is the whole total.
        Assert.NotEmpty(seen);
        // List and total must describe the same moment: a total of 37 needs 37 listed comments, a
        // total of 115 needs 100.
        Assert.All(seen, s => Assert.Equal(Math.Min(s.Total, StudioApiEndpoints.DefaultCommentsPerAnswer), s.Listed));
        // At least one read must have fallen between the first and the last post, or the test
        // would have shown nothing about reading during writes.
        Assert.Contains(seen, s => s.Total is > 0 and < writers * posts);
    }

    [Fact]
    public async Task ACommentThePublisherRemovesLeavesTheListAndItsTotalAndLikesStayPerCard()
    {
        await _server.PostJsonAsync("/api/comment/card1", CommentBody("\"Ann\"", "\"keep\""));
        await _server.PostJsonAsync("/api/comment/card1", CommentBody("\"Bob\"", "\"spam\""));
        await _server.PostJsonAsync("/api/like/card1", LikeBody);
        // This like belongs to another card and must not raise card1's count, which is expected to
        // stay at 1.
        await _server.PostJsonAsync("/api/like/card2", LikeBody);
        var publisher = new Pivra.Studio.Publisher.PublisherComments(_server.Database);
        var spam = publisher.Newest("card1").Single(c => c.Comment == "spam");
        Assert.True(publisher.Remove("card1", spam.Seq));
        // Removing the same comment again reports false, because it is already gone.
        Assert.False(publisher.Remove("card1", spam.Seq));

        var (_, loaded) = await _server.PostJsonAsync("/api/likes_and_comments/card1", LoadBody);
        Assert.Equal("""{"metadata":{"comments":[{"comment":"keep","name":"Ann"}],"comments_total":1,"likes":1}}""", loaded);
    }

    [Fact]
    public async Task CommentsComeBackOldestFirstWithTheirTextAsSent()
    {
        var (status, first) = await _server.PostJsonAsync("/api/comment/card1", CommentBody("\"Ann \\\"A\\\"\"", "\"first\""));
        Assert.Equal(200, status);
        Assert.Equal("""{"metadata":{"comments":[{"comment":"first","name":"Ann \u0022A\u0022"}],"comments_total":1,"likes":0}}""", first);

        // Non-ASCII arriving as escapes, and question marks, are kept character for character.
        await _server.PostJsonAsync("/api/comment/card1", CommentBody("\"B\\u00e9a\"", "\"caf\\u00e9 \\ud83c\\udf89 ??\""));
        var (_, loaded) = await _server.PostJsonAsync("/api/likes_and_comments/card1", LoadBody);

        // Parsing undoes the escapes, so the comparison is about the characters and not about how
        // the server wrote them.
        var comments = System.Text.Json.Nodes.JsonNode.Parse(loaded)!["metadata"]!["comments"]!.AsArray();
        Assert.Equal(["first", "café 🎉 ??"], comments.Select(c => (string)c!["comment"]!));
        Assert.Equal(["Ann \"A\"", "Béa"], comments.Select(c => (string)c!["name"]!));
        // A comment goes out with these two keys only, so the udid and device details sent with it
        // do not reach other guests.
        Assert.All(comments, c => Assert.Equal(["comment", "name"], c!.AsObject().Select(p => p.Key)));
    }

    [Fact]
    public async Task ALikeCountsOncePerDevice()
    {
        // The same device liking again leaves the count at 1, a second device makes it 2, and
        // another card starts its own count.
        Assert.Equal((200, """{"metadata":{"likes":1}}"""), await _server.PostJsonAsync("/api/like/card1", LikeBody));
        Assert.Equal((200, """{"metadata":{"likes":1}}"""), await _server.PostJsonAsync("/api/like/card1", LikeBody));
        Assert.Equal((200, """{"metadata":{"likes":2}}"""), await _server.PostJsonAsync("/api/like/card1", LikeBody.Replace("dev-1", "dev-2")));
        Assert.Equal((200, """{"metadata":{"likes":1}}"""), await _server.PostJsonAsync("/api/like/other-card", LikeBody));

        var (_, loaded) = await _server.PostJsonAsync("/api/likes_and_comments/card1", LoadBody);
        Assert.Equal("""{"metadata":{"comments":[],"comments_total":0,"likes":2}}""", loaded);
    }

    [Fact]
    public async Task CommentsAndLikesSurviveARestartWithTheDeviceDetailsKept()
    {
        await _server.PostJsonAsync("/api/comment/card1", CommentBody("\"Ann\"", "\"kept\""));
        await _server.PostJsonAsync("/api/like/card1", LikeBody);

        await _server.RestartAsync();

        var (_, loaded) = await _server.PostJsonAsync("/api/likes_and_comments/card1", LoadBody);
        Assert.Equal("""{"metadata":{"comments":[{"comment":"kept","name":"Ann"}],"comments_total":1,"likes":1}}""", loaded);
        // The answers leave out the device details, so they are read from the store.
        var stored = Assert.Single(new SocialStore(_server.Database).GetComments("card1"));
        Assert.Equal(("dev-1", "Desk PC", "Linux 6.1"), (stored.Udid, stored.DeviceModel, stored.Platform));
        // Only a rough check that the time is recent, wide enough for a slow restart.
        Assert.True(DateTimeOffset.UtcNow - stored.CreatedAt < TimeSpan.FromMinutes(5));
        // The like from before the restart still counts for this device, so the number stays at 1.
        Assert.Equal((200, """{"metadata":{"likes":1}}"""), await _server.PostJsonAsync("/api/like/card1", LikeBody));
    }

    public static TheoryData<string, string, int, string> BadBodies => new()
    {
        { "/api/comment/card1", "not json", 400, "bad_body" },
        { "/api/comment/card1", "[\"a\"]", 400, "bad_body" },
        { "/api/comment/card1", "", 400, "bad_body" },
        { "/api/comment/card1", CommentBody("1", "\"x\""), 400, "bad_body" },
        { "/api/comment/card1", CommentBody("null", "\"x\""), 400, "bad_body" },
        { "/api/comment/card1", "{\"name\":\"a\",\"comment\":\"x\",\"udid\":\"d\",\"deviceModel\":\"m\"}", 400, "missing_key" },
        { "/api/comment/card1", CommentBody("\"" + new string('n', 101) + "\"", "\"x\""), 400, "name_too_long" },
        { "/api/comment/card1", CommentBody("\"a\"", "\"" + new string('c', 1001) + "\""), 400, "comment_too_long" },
        { "/api/comment/card1", CommentBody("\"a\"", "\"" + string.Concat(Enumerable.Repeat("\\ud83c\\udf89", 1001)) + "\""), 400, "comment_too_long" },
        { "/api/comment/card1", CommentBody("\"a\"", "\"bad \\ud800 surrogate\""), 400, "bad_body" },
        { "/api/comment/card1", CommentBody("\"a\"", "\"" + new string('c', 40_000) + "\""), 413, "body_too_large" },
        { "/api/like/card1", "{\"udid\":\"d\",\"platform\":\"p\"}", 400, "missing_key" },
        { "/api/like/card1", "{\"udid\":true,\"deviceModel\":\"m\",\"platform\":\"p\"}", 400, "bad_body" },
        { "/api/likes_and_comments/card1", "{\"name\":\"name\",\"comment\":\"comment\"}", 400, "missing_key" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task BadInputIsRefusedWithAJsonErrorAndChangesNothing(string path, string body, int expectedStatus, string expectedCode)
    {
        // One comment and one like are put in first, so that the load at the end would show
        // anything the refused request added, changed or removed.
        await _server.PostJsonAsync("/api/comment/card1", CommentBody("\"Ann\"", "\"before\""));
        await _server.PostJsonAsync("/api/like/card1", LikeBody);

        var (status, answer) = await _server.PostJsonAsync(path, body);

        Assert.Equal(expectedStatus, status);
        Assert.Equal(expectedCode, (string)System.Text.Json.Nodes.JsonNode.Parse(answer)!["error"]!);
        var (_, loaded) = await _server.PostJsonAsync("/api/likes_and_comments/card1", LoadBody);
        Assert.Equal("""{"metadata":{"comments":[{"comment":"before","name":"Ann"}],"comments_total":1,"likes":1}}""", loaded);
    }

    [Fact]
    public async Task ExactlyTheLimitsAreAccepted()
    {
        var name = new string('n', 100);
        // Each escape is six characters in the body but one in the text. The 1000 of them are
        // accepted, so the limit applies to the decoded text and not to the 6000 characters sent.
        var comment = string.Concat(Enumerable.Repeat("\\u00e9", 1000));
        var (status, _) = await _server.PostJsonAsync("/api/comment/card1", CommentBody($"\"{name}\"", $"\"{comment}\""));
        Assert.Equal(200, status);
    }

    [Fact]
    public async Task CardIdsAreDataNotSql()
    {
        // %3B is an encoded semicolon, so the id arrives as a quote followed by a whole SQL
        // statement. Finding the comment again under the same id shows that it was stored as plain
        // text and the table is still there.
        const string id = "x'%3B DROP TABLE comments%3B --";
        Assert.Equal(200, (await _server.PostJsonAsync("/api/comment/" + id, CommentBody("\"a\"", "\"b\""))).Status);
        var (_, loaded) = await _server.PostJsonAsync("/api/likes_and_comments/" + id, LoadBody);
        Assert.Equal("""{"metadata":{"comments":[{"comment":"b","name":"a"}],"comments_total":1,"likes":0}}""", loaded);
    }

    /// <summary>
    /// The rows cover the default cap, a cap below the count, a cap above it, and a cap of 0, where
    /// the list is empty but the total stays true.
    /// </summary>
    public static TheoryData<int, int> Caps => new()
    {
        // (comments on the card, comments one answer carries)
        { 250, StudioApiEndpoints.DefaultCommentsPerAnswer },
        { 5, 3 },
        { 2, 3 },
        { 4, 0 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task AnAnswerCarriesOnlyTheNewestCommentsOldestFirstAndTheTrueTotal(int posted, int perAnswer)
    {
        using var dir = new TempDir();
        var options = new StudioOptions { DataDir = dir.Sub("data"), Database = StudioServer.NewDatabase(database) };
        // For the default row the option is left unset, so the default itself is tested and not a
        // copy of its value.
        if (perAnswer != StudioApiEndpoints.DefaultCommentsPerAnswer)
        {
            options.CommentsPerAnswer = perAnswer;
        }

        await using var host = await StudioHost.StartAsync(options);
        var store = new SocialStore(host.Database);
        for (var i = 0; i < posted; i++)
        {
            // All comments get the same time, so the expected order cannot come from the
            // timestamps and must follow the order of insertion.
            store.AddComment(new StoredComment("busy", "n" + i, "c" + i, "d", "m", "p", DateTimeOffset.UnixEpoch));
        }

        using var http = new HttpClient();
        // The order matters: the load sees only the posted comments, then the second request adds
        // one and its answer must include it.
        foreach (var (path, body) in new[] { ("/api/likes_and_comments/busy", LoadBody), ("/api/comment/busy", CommentBody("\"last\"", "\"c-last\"")) })
        {
            using var response = await http.PostAsync(host.BaseUrl + path, new StringContent(body, System.Text.Encoding.ASCII, "application/json"));
            Assert.Equal(200, (int)response.StatusCode);
            var metadata = System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!["metadata"]!;
            var total = path.StartsWith("/api/comment/", StringComparison.Ordinal) ? posted + 1 : posted;
            var all = Enumerable.Range(0, posted).Select(i => "c" + i).Concat(total > posted ? new[] { "c-last" } : Array.Empty<string>()).ToArray();
            // Skips all but the newest perAnswer comments. With 5 posted and a cap of 3 the load
            // gives c2, c3, c4, and the post after it gives c3, c4, c-last. With 2 posted the
            // difference is negative, so Max keeps the skip at 0.
            Assert.Equal(all.Skip(Math.Max(0, total - perAnswer)), metadata["comments"]!.AsArray().Select(c => (string)c!["comment"]!));
            Assert.Equal(total, (long)metadata["comments_total"]!);
        }
    }
}
