/*
 * Tests the push endpoints over HTTP: a device registers for a token, a publisher sends with the
 * server key, the device reads its event stream and acknowledges what it got. A notification stays
 * pending until its device acknowledges it, so a later stream delivers it again. The helpers wrap
 * one request each and check its status where success is expected; SendAsync leaves the status to
 * its caller. xUnit makes a new instance for each test case, so InitializeAsync gives each one its
 * own server. To show that nothing more came, a test reads up to the next keepalive with
 * NothingPendingAsync.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

/// <summary>Run once on each database (the sealed classes beside this one).</summary>
public abstract class PushServiceTests(DatabaseKind database) : IAsyncLifetime
{
    private const string App = "6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b";
    /// <summary>
    /// A second app, under which the tests reuse the device name "desk-1" to show that app and
    /// device together decide the token.
    /// </summary>
    private const string OtherApp = "0a1b2c3d-4e5f-4a6b-8c7d-8e9f0a1b2c3d";

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method, so the tests and helpers
    /// may use it without a null check.
    /// </summary>
    private StudioServer _server = null!;

    // A short keepalive gives every "nothing more came" check an event to wait for.
    public async Task InitializeAsync() =>
        _server = await StudioServer.StartAsync(cards: 1, configure: o => o.PushKeepAliveInterval = TimeSpan.FromMilliseconds(200), database: database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<string> RegisterAsync(string device, string app = App)
    {
        var (status, body) = await _server.PostJsonAsync("/v1/push/register", new JsonObject { ["app_id"] = app, ["device"] = device }.ToJsonString());
        Assert.Equal(200, status);
        return (string)JsonNode.Parse(body)!["token"]!;
    }

    private async Task<(int Status, JsonNode? Body)> SendAsync(JsonObject body, string? key = null) =>
        await _server.SendAsync(_server.Managed(HttpMethod.Post, "/v1/push/send", body, key));

    /// <summary>
    /// The expected count is that of the devices addressed, not of open streams: a device that is
    /// away still counts, and 0 is a valid answer for an app without devices. Returns the
    /// notification's id, which streams and acknowledgements use.
    /// </summary>
    private async Task<string> SendOkAsync(JsonObject body, int devices)
    {
        var (status, answer) = await SendAsync(body);
        Assert.Equal(202, status);
        Assert.Equal(devices, (int)answer!["devices"]!);
        var id = (string)answer["id"]!;
        Assert.Matches("^[0-9a-f]{32}$", id);
        return id;
    }

    private Task<PushEventStream> StreamAsync(string token) => PushEventStream.OpenAsync(_server.Http, _server.Url("/v1/push/stream?token=" + token));

    /// <summary>
    /// Expects 204, which the server also gives when the same notification is acknowledged a second
    /// time.
    /// </summary>
    private async Task AckAsync(string token, string id)
    {
        var (status, _) = await _server.PostJsonAsync("/v1/push/ack", new JsonObject { ["token"] = token, ["id"] = id }.ToJsonString());
        Assert.Equal(204, status);
    }

    /// <summary>The next block is a keepalive: whatever was to come before it has come.</summary>
    private static async Task NothingPendingAsync(PushEventStream stream) =>
        Assert.Equal([": keepalive"], await stream.NextBlockAsync());

    [Fact]
    public async Task TheSameDeviceOfTheSameAppAlwaysGetsTheSameToken()
    {
        var first = await RegisterAsync("desk-1");

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, await RegisterAsync("desk-1"));
        // The app id is compared without regard to case, so the upper-case form must not create a
        // second registration.
        Assert.Equal(first, await RegisterAsync("desk-1", App.ToUpperInvariant()));
        Assert.NotEqual(first, await RegisterAsync("desk-2"));
        Assert.NotEqual(first, await RegisterAsync("desk-1", OtherApp));

        // The token has to outlive the server process, since a device keeps using the one it was
        // given.
        await _server.RestartAsync();
        Assert.Equal(first, await RegisterAsync("desk-1"));
    }

    public static TheoryData<string, int, string> BadRegistrations => new()
    {
        { """{"app_id":"pivra-desktop","device":"d"}""", 400, "bad_app_id" },
        { """{"app_id":"6f1c2b9e3d4a4e5f8a7b9c0d1e2f3a4b","device":"d"}""", 400, "bad_app_id" },
        { """{"app_id":"{6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b}","device":"d"}""", 400, "bad_app_id" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b\n","device":"d"}""", 400, "bad_app_id" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","device":""}""", 400, "bad_device" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","device":"a\u0000b"}""", 400, "bad_device" },
        { "{\"app_id\":\"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b\",\"device\":\"" + new string('d', 201) + "\"}", 400, "bad_device" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b"}""", 400, "missing_key" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","device":7}""", 400, "bad_body" },
        { "[1,2", 400, "bad_body" },
        { "{\"app_id\":\"" + new string('x', 5000) + "\",\"device\":\"d\"}", 413, "body_too_large" },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task ABadRegistrationIsRefusedWithItsReason(string body, int status, string code)
    {
        var (answered, text) = await _server.PostJsonAsync("/v1/push/register", body);

        Assert.Equal(status, answered);
        Assert.Equal(code, (string)JsonNode.Parse(text)!["error"]!);
    }

    [Fact]
    public async Task ASendToOneReachesThatDeviceOnlyAndASendToAllReachesEveryDeviceOfTheApp()
    {
        var one = await RegisterAsync("desk-1");
        var two = await RegisterAsync("desk-2");
        // Same device name under the other app, so a send to the whole app that matched on the
        // name alone would show up here.
        var stranger = await RegisterAsync("desk-1", OtherApp);
        await using var oneStream = await StreamAsync(one);
        await using var twoStream = await StreamAsync(two);
        await using var strangerStream = await StreamAsync(stranger);
        Assert.Equal("text/event-stream", oneStream.ContentType);

        // The accented key and the characters <&> check that data comes through unchanged.
        var direct = await SendOkAsync(new JsonObject { ["app_id"] = App, ["token"] = one, ["title"] = "Hi one", ["body"] = "Only you", ["data"] = new JsonObject { ["card"] = "7", ["é"] = "<&>" } }, devices: 1);
        var broadcast = await SendOkAsync(new JsonObject { ["app_id"] = App, ["title"] = "Hi all", ["body"] = "Everyone" }, devices: 2);

        var got = await oneStream.NextNotificationAsync();
        // Both sides are written out by the same serializer, so this compares values and property
        // order, but not how the server escaped the text on the wire.
        Assert.Equal(new JsonObject { ["id"] = direct, ["title"] = "Hi one", ["body"] = "Only you", ["data"] = new JsonObject { ["card"] = "7", ["é"] = "<&>" } }.ToJsonString(), got.ToJsonString());
        Assert.Equal(broadcast, (string)(await oneStream.NextNotificationAsync())["id"]!);
        var second = await twoStream.NextNotificationAsync();
        // The broadcast is the first notification on this stream although the direct one was sent
        // earlier, so the direct one went to the other device only.
        Assert.Equal(broadcast, (string)second["id"]!);
        Assert.Equal("Everyone", (string)second["body"]!);
        // A send without data still delivers a "data" property, as an empty object, so clients
        // need not handle its absence.
        Assert.Empty(second["data"]!.AsObject());
        await NothingPendingAsync(twoStream);
        await NothingPendingAsync(strangerStream);
    }

    [Fact]
    public async Task ADeviceAwayWhileSentGetsEverythingOnReconnectUntilItAcknowledgesThenNeverAgain()
    {
        var token = await RegisterAsync("desk-1");
        // No stream is open yet, but the device is registered, so it counts as one and the
        // notification is kept for it.
        var first = await SendOkAsync(new JsonObject { ["app_id"] = App, ["title"] = "First", ["body"] = "1" }, devices: 1);
        // A token is enough to address a device; app_id may be left out.
        var second = await SendOkAsync(new JsonObject { ["token"] = token, ["title"] = "Second", ["body"] = "2" }, devices: 1);

        await using (var stream = await StreamAsync(token))
        {
            Assert.Equal(first, (string)(await stream.NextNotificationAsync())["id"]!);
            Assert.Equal(second, (string)(await stream.NextNotificationAsync())["id"]!);
            await NothingPendingAsync(stream);
            // Only the first is acknowledged. The second has been delivered but stays pending,
            // which the next stream relies on.
            await AckAsync(token, first);
        }

        // Kept across a restart of the servers too.
        await _server.RestartAsync();
        await using (var stream = await StreamAsync(token))
        {
            // The second comes again because delivery alone does not settle it, and the first does
            // not, because its acknowledgement was stored.
            Assert.Equal(second, (string)(await stream.NextNotificationAsync())["id"]!);
            await NothingPendingAsync(stream);
            await AckAsync(token, second);
            // Sent while the stream is open and drained, so this one is delivered live rather than
            // from what was kept.
            var third = await SendOkAsync(new JsonObject { ["app_id"] = App, ["title"] = "Third", ["body"] = "3" }, devices: 1);
            Assert.Equal(third, (string)(await stream.NextNotificationAsync())["id"]!);
            await AckAsync(token, third);
            // Repeated on purpose: a client that missed the first answer can acknowledge again and
            // still gets 204.
            await AckAsync(token, third);
        }

        await using (var stream = await StreamAsync(token))
        {
            // With the three acknowledged, a fresh stream starts with a keepalive.
            await NothingPendingAsync(stream);
        }
    }

    [Fact]
    public async Task NotificationsSentWhileAStreamOpensArriveOnceEachInTheOrderSent()
    {
        var token = await RegisterAsync("desk-1");
        var sent = new List<string>();
        for (var n = 0; n < 20; n++)
        {
            // Sent before any stream exists, so these 20 can reach the device only from what was
            // kept.
            sent.Add(await SendOkAsync(new JsonObject { ["token"] = token, ["title"] = $"Before {n}", ["body"] = "B" }, devices: 1));
        }

        // Sends go on while the stream opens and reads what was kept, so some are both kept and handed over live.
        var opening = StreamAsync(token);
        for (var n = 0; n < 40; n++)
        {
            // Each send is awaited before the next, so the list holds the ids in the order the
            // server accepted them, which is the order expected on the stream.
            sent.Add(await SendOkAsync(new JsonObject { ["token"] = token, ["title"] = $"During {n}", ["body"] = "B" }, devices: 1));
        }

        await using var stream = await opening;
        var received = new List<string>();
        foreach (var _ in sent)
        {
            // Reads exactly as many as were sent, 20 + 40 = 60. A lost notification would make a
            // read fail, as only keepalives would follow.
            received.Add((string)(await stream.NextNotificationAsync())["id"]!);
        }

        // Comparing the whole lists finds a wrong order and also a duplicate, which would shift
        // the ids after it.
        Assert.Equal(sent, received);
        // Catches a duplicate that comes after the last expected id, which the list comparison
        // cannot see.
        await NothingPendingAsync(stream);
    }

    [Fact]
    public async Task ANewStreamForATokenEndsTheOldOneAndTakesItsNotifications()
    {
        var token = await RegisterAsync("desk-1");
        await using var old = await StreamAsync(token);
        // The keepalive shows that the server is already serving the old stream before the
        // replacement is opened.
        await NothingPendingAsync(old);
        await using var replacement = await StreamAsync(token);

        // The loop is left when NextBlockAsync returns null, that is, when the server has ended
        // the old stream. Until then only keepalives may come.
        while (await old.NextBlockAsync() is { } block)
        {
            Assert.Equal([": keepalive"], block);
        }

        // Sent once the old stream is known to have ended, so the replacement is the only one that
        // can take it.
        var id = await SendOkAsync(new JsonObject { ["app_id"] = App, ["title"] = "T", ["body"] = "B" }, devices: 1);
        Assert.Equal(id, (string)(await replacement.NextNotificationAsync())["id"]!);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong-key-wrong-key")]
    public async Task ASendWithoutTheServerKeyIsRefusedAndDeliversNothing(string? key)
    {
        var token = await RegisterAsync("desk-1");
        var request = _server.Managed(HttpMethod.Post, "/v1/push/send", new JsonObject { ["app_id"] = App, ["title"] = "T", ["body"] = "B" });
        // Replaces the header on the prepared request. Null removes it, so one case sends no key
        // at all and the other a wrong one.
        request.Headers.Authorization = key is null ? null : new AuthenticationHeaderValue("Bearer", key);

        var (status, body) = await _server.SendAsync(request);

        Assert.Equal(401, status);
        Assert.Equal("unauthorized", (string)body!["error"]!);
        // Opened only after the refusal: had the send been stored in spite of the 401, it would
        // come before the first keepalive.
        await using var stream = await StreamAsync(token);
        await NothingPendingAsync(stream);
    }

    /// <summary>
    /// The long rows use 201 characters for a title, 2001 for a body and 17 entries for data. Data
    /// must be an object with string values, and an unknown property such as "extra" is refused. A
    /// malformed token gets the same 404 as a well-formed one that nobody holds. The
    /// 70,000-character body is too long as a text too, but the size limit of the whole request
    /// answers first, with 413.
    /// </summary>
    public static TheoryData<string, int, string> BadSends => new()
    {
        { """{"title":"T","body":"B"}""", 400, "missing_key" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","body":"B"}""", 400, "missing_key" },
        { """{"app_id":"not-a-uuid","title":"T","body":"B"}""", 400, "bad_app_id" },
        { "{\"app_id\":\"" + App + "\",\"title\":\"" + new string('t', 201) + "\",\"body\":\"B\"}", 400, "too_long" },
        { "{\"app_id\":\"" + App + "\",\"title\":\"T\",\"body\":\"" + new string('b', 2001) + "\"}", 400, "too_long" },
        { "{\"app_id\":\"" + App + "\",\"title\":\"T\",\"body\":\"B\",\"data\":{" + string.Join(',', Enumerable.Range(0, 17).Select(i => $"\"k{i}\":\"v\"")) + "}}", 400, "bad_data" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","title":"T","body":"B","data":{"k":1}}""", 400, "bad_data" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","title":"T","body":"B","data":["k"]}""", 400, "bad_data" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","title":"T","body":"B","extra":"x"}""", 400, "bad_body" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","title":5,"body":"B"}""", 400, "bad_body" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","title":"T","body":"B","token":"00000000000000000000000000000000"}""", 404, "unknown_token" },
        { """{"app_id":"6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b","title":"T","body":"B","token":"../etc"}""", 404, "unknown_token" },
        { "{\"app_id\":\"" + App + "\",\"title\":\"T\",\"body\":\"" + new string('b', 70_000) + "\"}", 413, "body_too_large" },
    };

    [Theory]
    [MemberData(nameof(BadSends))]
    public async Task ABadSendIsRefusedWithItsReason(string body, int status, string code)
    {
        // The body goes out as raw text, so that the rows control exactly what the server has to
        // parse.
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.Url("/v1/push/send"))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // The right key is sent, so the refusal must come from the body and not from the
        // authorization check.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _server.Host.ServerKey);

        var (answered, answer) = await _server.SendAsync(request);

        Assert.Equal(status, answered);
        Assert.Equal(code, (string)answer!["error"]!);
    }

    [Fact]
    public async Task ATokenIsNotSentToUnderAnotherAppsId()
    {
        // This token is valid, but for the other app; only the mismatch with app_id can cause the
        // refusal.
        var stranger = await RegisterAsync("desk-1", OtherApp);

        var (status, body) = await SendAsync(new JsonObject { ["app_id"] = App, ["token"] = stranger, ["title"] = "T", ["body"] = "B" });

        Assert.Equal(404, status);
        Assert.Equal("unknown_token", (string)body!["error"]!);
        // The app itself has no devices here, and a send to it is still accepted, with a count of
        // 0.
        await SendOkAsync(new JsonObject { ["app_id"] = App, ["title"] = "T", ["body"] = "B" }, devices: 0);
    }

    [Fact]
    public async Task UnknownTokensAndNotificationsAnswer404()
    {
        var token = await RegisterAsync("desk-1");
        var other = await RegisterAsync("desk-2");
        var id = await SendOkAsync(new JsonObject { ["token"] = token, ["title"] = "T", ["body"] = "B" }, devices: 1);

        using var stream = await _server.Http.GetAsync(_server.Url("/v1/push/stream?token=00000000000000000000000000000000"));
        Assert.Equal(404, (int)stream.StatusCode);
        Assert.Equal("unknown_token", (string)JsonNode.Parse(await stream.Content.ReadAsStringAsync())!["error"]!);
        using var noToken = await _server.Http.GetAsync(_server.Url("/v1/push/stream"));
        // A missing token is answered like an unknown one, with 404 and not 400.
        Assert.Equal(404, (int)noToken.StatusCode);

        // The first case has an unknown device, the second an unknown notification. The third
        // joins a real device with a real notification that was sent to another one: a device can
        // acknowledge only what was addressed to it.
        foreach (var (body, code) in new[]
        {
            (new JsonObject { ["token"] = "00000000000000000000000000000000", ["id"] = id }, "unknown_token"),
            (new JsonObject { ["token"] = token, ["id"] = "ffffffffffffffffffffffffffffffff" }, "unknown_notification"),
            (new JsonObject { ["token"] = other, ["id"] = id }, "unknown_notification"),
        })
        {
            var (status, text) = await _server.PostJsonAsync("/v1/push/ack", body.ToJsonString());
            Assert.Equal(404, status);
            Assert.Equal(code, (string)JsonNode.Parse(text)!["error"]!);
        }

        // The id is missing, so the body itself is at fault and the answer is 400 rather than 404.
        var (bad, _) = await _server.PostJsonAsync("/v1/push/ack", """{"token":"x"}""");
        Assert.Equal(400, bad);

        // The refused acknowledgements left the notification pending.
        await using var pending = await StreamAsync(token);
        // Above all, the attempt by the other device must not have settled the notification for
        // the one it was sent to.
        Assert.Equal(id, (string)(await pending.NextNotificationAsync())["id"]!);
    }
}
