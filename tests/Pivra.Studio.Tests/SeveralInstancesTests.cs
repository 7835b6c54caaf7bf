/*
 * Starts three server instances on a shared PostgreSQL database and checks that what is written
 * through one shows up through the others. Each test talks to the instances over HTTP by index,
 * and two of them also open the database directly to compare the stored rows with what the servers
 * report. Likes, comments and push messages are read back at once or from an open stream, while
 * recognition is polled until the answer changes or a deadline passes. The fixture is built before
 * a test and disposed after it, so a test may kill an instance without disturbing the next.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Pivra.Bench;
using Pivra.Studio.Push;
using Pivra.Studio.Social;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

/// <summary>Three server processes on one PostgreSQL database behave as one server.</summary>
public sealed class SeveralInstancesTests : IAsyncLifetime
{
    /// <summary>
    /// Registration and the app-wide send must name the same app id, or the device would not be
    /// among the receivers.
    /// </summary>
    private const string App = "6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b";
    /// <summary>
    /// Upper bound for one recognition wait or one pushed notification; a wait that succeeds ends
    /// much sooner.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private StudioInstances _instances = null!;

    public async Task InitializeAsync() => _instances = await StudioInstances.StartAsync(3);

    public async Task DisposeAsync() => await _instances.DisposeAsync();

    /// <summary>
    /// The udid is what tells devices apart when likes are counted, so repeating it must not raise
    /// the count.
    /// </summary>
    private static string Like(string udid) => $$"""{"udid":"{{udid}}","deviceModel":"Desk PC","platform":"Linux 6.1"}""";

    /// <summary>
    /// Name and text go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// The udid is built from the name, which gives each name a device of its own.
    /// </summary>
    private static string Comment(string name, string text) =>
        $$"""{"name":"{{name}}","comment":"{{text}}","udid":"dev-{{name}}","deviceModel":"Desk PC","platform":"Linux 6.1"}""";

    private const string Load = """{"name":"name","comment":"comment","udid":"dev-1"}""";

    /// <summary>
    /// Reads a card's likes and comments through the chosen instance. The endpoint takes a POST
    /// although it is used here to read.
    /// </summary>
    private async Task<JsonNode> LoadAsync(int instance, string card)
    {
        var (status, body) = await _instances.PostJsonAsync(instance, "/api/likes_and_comments/" + card, Load);
        Assert.Equal(200, status);
        return JsonNode.Parse(body)!["metadata"]!;
    }

    /// <summary>
    /// Posts the picture as a multipart form to the chosen instance and returns the target ids in
    /// the order of the answer. A picture that matches nothing still answers 200, with an empty
    /// list.
    /// </summary>
    private async Task<IReadOnlyList<string>> RecognisedAsync(int instance, byte[] jpeg)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(jpeg);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(part, "image", "frame.jpg");
        using var response = await _instances.Http.PostAsync(_instances.Url(instance, "/v1/query"), form);
        Assert.Equal(200, (int)response.StatusCode);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return answer["results"]!.AsArray().Select(r => (string)r!["target_id"]!).ToList();
    }

    /// <summary>Queries <paramref name="instance"/> until <paramref name="done"/> holds for its answer, or fails after a long wait.</summary>
    private async Task WaitForRecognitionAsync(int instance, byte[] jpeg, Func<IReadOnlyList<string>, bool> done, string what)
    {
        // The deadline is checked after an answer that did not satisfy the condition, so at least
        // one query is made and a late success still passes.
        var deadline = DateTime.UtcNow + Patience;
        while (!done(await RecognisedAsync(instance, jpeg)))
        {
            Assert.True(DateTime.UtcNow < deadline, $"instance {instance}: {what}");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task LikesFromOneDeviceThroughEveryInstanceCountOnce()
    {
        // The same device likes through all three at once, several times; ten others like once each.
        var same = Enumerable.Range(0, 5).SelectMany(_ => Enumerable.Range(0, 3).Select(i => _instances.PostJsonAsync(i, "/api/like/card1", Like("phone-1"))));
        // Devices are dealt out by remainder: 0, 3, 6 and 9 go to instance 0, three others to
        // instance 1 and three to instance 2. No single instance sees all ten likes.
        var others = Enumerable.Range(0, 10).Select(d => _instances.PostJsonAsync(d % 3, "/api/like/card2", Like($"phone-{d}")));
        // Both sequences are lazy, so the posts start here, as WhenAll enumerates them, and
        // overlap one another.
        var answers = await Task.WhenAll(same.Concat(others));

        Assert.All(answers, a => Assert.Equal(200, a.Status));
        // WhenAll keeps the order of its tasks, so the first 5 × 3 = 15 answers belong to card1.
        // Each must already report one like, whichever request was stored first.
        Assert.All(answers.Take(15), a => Assert.Equal("""{"metadata":{"likes":1}}""", a.Body));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(1, (long)(await LoadAsync(i, "card1"))["likes"]!);
            Assert.Equal(10, (long)(await LoadAsync(i, "card2"))["likes"]!);
        }
    }

    [Fact]
    public async Task ACommentAcceptedByOneIsListedByTheOthersAtOnce()
    {
        for (var writer = 0; writer < 3; writer++)
        {
            var (status, _) = await _instances.PostJsonAsync(writer, "/api/comment/card1", Comment($"guest{writer}", $"from instance {writer}"));
            Assert.Equal(200, status);
            for (var reader = 0; reader < 3; reader++)
            {
                // No polling here: a comment must be readable everywhere as soon as its writer has
                // answered.
                var comments = (await LoadAsync(reader, "card1"))["comments"]!.AsArray().Select(c => (string)c!["comment"]!);
                // Order matters as well as content. After writer 1, every reader must list "from
                // instance 0" and then "from instance 1".
                Assert.Equal(Enumerable.Range(0, writer + 1).Select(w => $"from instance {w}"), comments);
            }
        }
    }

    [Fact]
    public async Task ATargetAddedDisabledAndDeletedThroughOneIsFollowedByTheOthers()
    {
        // Meanwhile instance 2 keeps recognising the seeded card: following changes never stops queries.
        using var seeded = DemoFolder.CardImage(0);
        using var seededView = StudioSyntheticCards.View(seeded, 7, new(320, 0.1, -6, 0, 1, 0));
        var seededJpeg = StudioSyntheticCards.Jpeg(seededView);
        using var stopQuerying = new CancellationTokenSource();
        var answers = 0;
        var querying = Task.Run(async () =>
        {
            while (!stopQuerying.IsCancellationRequested)
            {
                // A failed assertion ends this task and surfaces when the test awaits it.
                Assert.Contains(DemoFolder.Id(0), await RecognisedAsync(2, seededJpeg));
                answers++;
            }
        });

        await FollowAsync();
        // The loop must be cancelled before it is awaited, or the await would not end. Reading the
        // counter after the await also means the loop is no longer writing it.
        stopQuerying.Cancel();
        await querying;
        Assert.True(answers > 0);
    }

    /// <summary>
    /// Walks one target through add, disable, enable and delete, making the changes through
    /// different instances and then polling instances that did not make them.
    /// </summary>
    private async Task FollowAsync()
    {
        using var card = StudioSyntheticCards.Card(9100);
        using var view = StudioSyntheticCards.View(card, 3, new(320, 0.1, 8, 0, 1, 0));
        var jpeg = StudioSyntheticCards.Jpeg(view);
        // The card must be unknown everywhere at first, otherwise a later match would not prove
        // that the upload was followed.
        Assert.All(await Task.WhenAll(Enumerable.Range(0, 3).Select(i => RecognisedAsync(i, jpeg))), Assert.Empty);

        var upload = new JsonObject { ["name"] = "added-later", ["width"] = 0.15, ["image"] = Convert.ToBase64String(StudioSyntheticCards.Png(card)), ["active"] = true };
        var (status, created) = await _instances.ManagedAsync(0, HttpMethod.Post, "/v1/targets", upload);
        Assert.Equal(201, status);
        var id = (string)created!["target_id"]!;
        foreach (var i in new[] { 1, 2 })
        {
            // The answer must be exactly the new id, so a match with the seeded card beside it
            // would not pass.
            await WaitForRecognitionAsync(i, jpeg, r => r.SequenceEqual([id]), "the added target was not recognised");
        }

        Assert.Equal(200, (await _instances.ManagedAsync(1, HttpMethod.Put, $"/v1/targets/{id}", new JsonObject { ["active"] = false })).Status);
        foreach (var i in new[] { 0, 2 })
        {
            await WaitForRecognitionAsync(i, jpeg, r => r.Count == 0, "the disabled target was still recognised");
        }

        Assert.Equal(200, (await _instances.ManagedAsync(2, HttpMethod.Put, $"/v1/targets/{id}", new JsonObject { ["active"] = true })).Status);
        // Instance 0 has to recognise the target again before the delete, so that its later empty
        // answer comes from the deletion and not from the earlier disabling.
        await WaitForRecognitionAsync(0, jpeg, r => r.SequenceEqual([id]), "the enabled target was not recognised");
        Assert.Equal(200, (await _instances.ManagedAsync(2, HttpMethod.Delete, $"/v1/targets/{id}")).Status);
        foreach (var i in new[] { 0, 1 })
        {
            await WaitForRecognitionAsync(i, jpeg, r => r.Count == 0, "the deleted target was still recognised");
        }
    }

    [Fact]
    public async Task AnInstanceKilledMidWriteLosesNoAcknowledgedWrite()
    {
        // Writers keep posting comments and likes to instance 0 until it dies under them.
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
        var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                // Writer and counter make each text unique, for example "w3-12". It serves as
                // comment text and as the like's udid, so each round adds one comment and one
                // like.
                var text = $"w{w}-{n}";
                try
                {
                    var (status, _) = await _instances.PostJsonAsync(0, "/api/comment/busy", Comment($"g{w}", text));
                    var (likeStatus, _) = await _instances.PostJsonAsync(0, "/api/like/busy", Like(text));
                    // A text counts as acknowledged when both writes answered 200, so each entry
                    // in the bag promises a stored comment and a stored like.
                    if (status == 200 && likeStatus == 200)
                    {
                        acknowledged.Add(text);
                    }
                }
                catch (HttpRequestException)
                {
                    // The connection broke, so this writer ends. Its last request may or may not
                    // have been stored, and it is not recorded as acknowledged.
                    return;
                }
            }
        })).ToList();

        // Waiting for 40 acknowledged rounds makes sure there is something to lose and that the
        // writers are busy when the instance is killed.
        while (acknowledged.Count < 40)
        {
            await Task.Delay(10);
        }

        // The kill comes before the stop signal, so the writers are still posting when the
        // instance goes down.
        _instances.Kill(0);
        stop.Cancel();
        await Task.WhenAll(writers);

        using var database = Data.StudioDatabase.OnPostgres(_instances.Database);
        var social = new SocialStore(database);
        var stored = social.GetComments("busy").Select(c => c.Comment).ToHashSet();
        // The first argument is the superset: acknowledged texts must be stored, but more may be
        // stored, since a write can be committed and its answer lost in the kill.
        Assert.Subset(stored, acknowledged.ToHashSet());
        Assert.True(social.CountLikes("busy") >= acknowledged.Count);
        // Texts are unique, so the size of the set is the number of comments, and a surviving
        // instance must report the same total.
        var listed = (await LoadAsync(1, "busy"))["comments_total"]!;
        Assert.Equal(stored.Count, (long)listed);

        // The killed instance starts again on the same database and serves what was written.
        await _instances.StartAsync(0);
        Assert.Equal(stored.Count, (long)(await LoadAsync(0, "busy"))["comments_total"]!);
    }

    [Fact]
    public async Task ANotificationSentThroughOneReachesADeviceConnectedToAnother()
    {
        // Each role uses another instance: 0 registers the device and takes acknowledgements, 2
        // holds its stream and 1 sends.
        var (registered, registration) = await _instances.PostJsonAsync(0, "/v1/push/register", new JsonObject { ["app_id"] = App, ["device"] = "phone-9" }.ToJsonString());
        Assert.Equal(200, registered);
        var token = (string)JsonNode.Parse(registration)!["token"]!;

        // The inner block closes the stream at its end, which is what makes the device absent for
        // the next message.
        await using (var stream = await PushEventStream.OpenAsync(_instances.Http, _instances.Url(2, "/v1/push/stream?token=" + token)))
        {
            foreach (var title in new[] { "Moved to 8", "Bring shoes" })
            {
                var (status, sent) = await _instances.ManagedAsync(1, HttpMethod.Post, "/v1/push/send", new JsonObject { ["token"] = token, ["title"] = title, ["body"] = "b" });
                Assert.Equal(202, status);
                var arrived = await stream.NextNotificationAsync().WaitAsync(Patience);
                // The arriving id must equal the one given to the sender. On the second round this
                // also shows that the acknowledged first message was not delivered again.
                Assert.Equal((title, (string)sent!["id"]!), ((string)arrived["title"]!, (string)arrived["id"]!));
                var (acked, _) = await _instances.PostJsonAsync(0, "/v1/push/ack", new JsonObject { ["token"] = token, ["id"] = (string)sent["id"]! }.ToJsonString());
                Assert.Equal(204, acked);
            }
        }

        // Sent while the device was away: kept until acknowledged, then delivered by whichever instance it reaches.
        var (_, kept) = await _instances.ManagedAsync(0, HttpMethod.Post, "/v1/push/send", new JsonObject { ["app_id"] = App, ["title"] = "While away", ["body"] = "b" });
        using var database = Data.StudioDatabase.OnPostgres(_instances.Database);
        var push = new PushStore(database);
        // Read straight from the store: the two acknowledged messages are gone and the
        // unacknowledged one is left.
        Assert.Equal(["While away"], push.Pending(token, 0, 10).Select(p => p.Notification!.Title));
        // The device returns through instance 1, which neither sent this message nor held the
        // earlier stream.
        await using (var again = await PushEventStream.OpenAsync(_instances.Http, _instances.Url(1, "/v1/push/stream?token=" + token)))
        {
            Assert.Equal((string)kept!["id"]!, (string)(await again.NextNotificationAsync().WaitAsync(Patience))["id"]!);
        }
    }
}
