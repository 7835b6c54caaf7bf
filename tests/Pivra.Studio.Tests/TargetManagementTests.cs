/*
 * Exercises the HTTP interface for managing recognition targets: who may call it, what it stores,
 * what it refuses and how it rates images. Derived classes pick the database through the
 * constructor, and the tests themselves do not depend on that choice. Each test gets a freshly
 * started server seeded with one target, "card-0", so a list of exactly one entry afterwards means
 * that a refused request added nothing. Requests made through the server's Managed helper carry a
 * key, while those built by hand or sent through the plain client do not.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Pivra.Bench;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

/// <summary>Run once on each database (the sealed classes beside this one).</summary>
public abstract class TargetManagementTests(DatabaseKind database) : IAsyncLifetime
{
    /// <summary>
    /// The test framework creates a new object for each test case and awaits InitializeAsync first,
    /// so this is set before a test body runs and is not shared between cases.
    /// </summary>
    private StudioServer _server = null!;

    public async Task InitializeAsync() => _server = await StudioServer.StartAsync(cards: 1, database: database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Draws the card for this seed and returns it as base64 PNG, the form an upload needs.
    /// Different seeds keep added cards distinct from one another.
    /// </summary>
    private static string CardPng(int seed, int width = 600, int height = 840)
    {
        using var card = StudioSyntheticCards.Card(seed, width, height);
        return Convert.ToBase64String(StudioSyntheticCards.Png(card));
    }

    /// <summary>
    /// The default metadata contains the literal text {{HOST}}, which the server replaces with its
    /// own base URL when it answers.
    /// </summary>
    private static JsonObject Upload(string name, string image, string? metadata = "{\"k\":\"{{HOST}}/x\"}") => new()
    {
        ["name"] = name,
        ["width"] = 0.15,
        ["image"] = image,
        ["metadata"] = metadata,
        ["active"] = true,
    };

    private async Task<JsonArray> ListAsync() =>
        (await _server.SendAsync(_server.Managed(HttpMethod.Get, "/v1/targets"))).Body!["targets"]!.AsArray();

    /// <summary>
    /// Covers listing, adding, reading, changing and deleting. The paths with an id name the seeded
    /// target, so a refusal cannot be mistaken for a missing target.
    /// </summary>
    public static TheoryData<string, string> ManagementCalls => new()
    {
        { "GET", "/v1/targets" },
        { "POST", "/v1/targets" },
        { "GET", $"/v1/targets/{DemoFolder.Id(0)}" },
        { "PUT", $"/v1/targets/{DemoFolder.Id(0)}" },
        { "DELETE", $"/v1/targets/{DemoFolder.Id(0)}" },
    };

    [Theory]
    [MemberData(nameof(ManagementCalls))]
    public async Task ManagementIsRefusedWithoutTheKey(string method, string path)
    {
        // If a call slipped through, this body would rename and disable the target, and the check
        // at the end would see it.
        var body = new JsonObject { ["name"] = "renamed", ["active"] = false };
        using var noHeader = new HttpRequestMessage(new HttpMethod(method), _server.Url(path))
        {
            Content = new StringContent(body.ToJsonString()),
        };
        Assert.Equal(401, (await _server.SendAsync(noHeader)).Status);
        Assert.Equal(401, (await _server.SendAsync(_server.Managed(new HttpMethod(method), path, body, key: "wrong"))).Status);
        // The real key with one more character is refused, so matching its beginning is not
        // enough.
        Assert.Equal(401, (await _server.SendAsync(_server.Managed(new HttpMethod(method), path, body, key: _server.Host.ServerKey + "x"))).Status);

        // Read with the right key: the target is still there, with its old name and still active,
        // so neither PUT nor DELETE took effect.
        var target = Assert.Single(await ListAsync());
        Assert.Equal(("card-0", true), ((string)target!["name"]!, (bool)target["active"]!));
    }

    [Fact]
    public async Task TargetsAreAddedListedChangedAndDeleted()
    {
        var (status, created) = await _server.SendAsync(_server.Managed(HttpMethod.Post, "/v1/targets", Upload("new-card", CardPng(77))));
        Assert.Equal(201, status);
        var id = (string)created!["target_id"]!;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(("new-card", 0.15, true, "image/png"), ((string)created["name"]!, (double)created["width"]!, (bool)created["active"]!, (string)created["image_type"]!));
        // A range is used because the exact rating depends on the detail found in the drawn card.
        Assert.InRange((int)created["tracking_rating"]!, 3, 5);
        Assert.Equal($"{{\"k\":\"{_server.Host.BaseUrl}/x\"}}", (string)created["metadata"]!);
        Assert.Equal(2, (await ListAsync()).Count);

        // The fields to change are sent without the image. An explicit null for the metadata
        // clears it.
        var (putStatus, changed) = await _server.SendAsync(_server.Managed(HttpMethod.Put, $"/v1/targets/{id}", new JsonObject { ["name"] = "renamed", ["width"] = 0.2, ["metadata"] = null }));
        Assert.Equal(200, putStatus);
        Assert.Equal(("renamed", 0.2, (string?)null), ((string)changed!["name"]!, (double)changed["width"]!, (string?)changed["metadata"]));

        var (_, fetched) = await _server.SendAsync(_server.Managed(HttpMethod.Get, $"/v1/targets/{id}"));
        Assert.Equal("renamed", (string)fetched!["name"]!);

        // The restart shows that the added target and its new name were stored and not just held
        // in memory.
        await _server.RestartAsync();
        Assert.Equal(["card-0", "renamed"], (await ListAsync()).Select(t => (string)t!["name"]!).Order());

        Assert.Equal(200, (await _server.SendAsync(_server.Managed(HttpMethod.Delete, $"/v1/targets/{id}"))).Status);
        Assert.Equal(404, (await _server.SendAsync(_server.Managed(HttpMethod.Get, $"/v1/targets/{id}"))).Status);
        // Deleting a second time answers 404, not 200, as the target is already gone.
        Assert.Equal(404, (await _server.SendAsync(_server.Managed(HttpMethod.Delete, $"/v1/targets/{id}"))).Status);
        Assert.Single(await ListAsync());
    }

    public static TheoryData<string, int, string> BadUploads()
    {
        using var plain = new Mat(800, 600, MatType.CV_8UC3, new Scalar(200, 180, 160));
        using var small = StudioSyntheticCards.Card(5, 300, 420);
        // Random noise hardly compresses, so 1100 × 1200 pixels of 3 bytes give a PNG of nearly 4
        // MB, which is too large in bytes, not in shape.
        using var noisy = new Mat(1200, 1100, MatType.CV_8UC3);
        Cv2.Randu(noisy, Scalar.All(0), Scalar.All(255));
        // The last two rows are not usable pictures: one begins like a GIF, the other has a
        // correct PNG signature followed by two bytes, so a check of the signature alone would let
        // it in.
        return new TheoryData<string, int, string>
        {
            { Convert.ToBase64String(StudioSyntheticCards.Png(plain)), 422, "too_plain" },
            { Convert.ToBase64String(StudioSyntheticCards.Png(small)), 422, "too_small" },
            { Convert.ToBase64String(StudioSyntheticCards.Png(noisy)), 413, "too_large" },
            { Convert.ToBase64String("GIF89a not a card"u8.ToArray()), 415, "bad_format" },
            { Convert.ToBase64String([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0]), 415, "bad_format" },
        };
    }

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task RejectedImagesSayWhyAndAddNothing(string image, int expectedStatus, string expectedCode)
    {
        var (status, body) = await _server.SendAsync(_server.Managed(HttpMethod.Post, "/v1/targets", Upload("refused", image)));

        Assert.Equal(expectedStatus, status);
        Assert.Equal(expectedCode, (string)body!["error"]!);
        // The code is for programs; a readable message must come with it.
        Assert.False(string.IsNullOrWhiteSpace((string)body["message"]!));
        Assert.Single(await ListAsync());
    }

    /// <summary>
    /// Each record has one thing wrong, so the expected code points at that field. A width of the
    /// wrong type is a bad body, while a negative number is a bad width. The long cases use a
    /// 65-character name and 1,048,577 characters of metadata.
    /// </summary>
    public static TheoryData<string, int, string> BadRecords => new()
    {
        { """{"name":"card-0","width":0.1,"image":"IMAGE"}""", 409, "duplicate_name" },
        { """{"name":"","width":0.1,"image":"IMAGE"}""", 400, "bad_name" },
        { $$"""{"name":"{{new string('n', 65)}}","width":0.1,"image":"IMAGE"}""", 400, "bad_name" },
        { """{"name":"ok","width":-1,"image":"IMAGE"}""", 400, "bad_width" },
        { """{"name":"ok","width":"wide","image":"IMAGE"}""", 400, "bad_body" },
        { """{"name":"ok","image":"IMAGE"}""", 400, "missing_field" },
        { """{"name":"ok","width":0.1,"image":"%%%"}""", 400, "bad_body" },
        { $$"""{"name":"ok","width":0.1,"image":"IMAGE","metadata":"{{new string('m', 1024 * 1024 + 1)}}"}""", 413, "metadata_too_large" },
        { "[1,2]", 400, "bad_body" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task BadRecordsAreRefusedAndAddNothing(string body, int expectedStatus, string expectedCode)
    {
        using var request = _server.Managed(HttpMethod.Post, "/v1/targets");
        // IMAGE stands for a usable card, put in here so the table stays readable. The replacement
        // is case-sensitive and leaves the "image" field name alone. The body is sent as raw text
        // because some rows could not be built as a valid record.
        request.Content = new StringContent(body.Replace("IMAGE", CardPng(9)), System.Text.Encoding.UTF8, "application/json");

        var (status, answer) = await _server.SendAsync(request);

        Assert.Equal(expectedStatus, status);
        Assert.Equal(expectedCode, (string)answer!["error"]!);
        Assert.Single(await ListAsync());
    }

    [Fact]
    public async Task RenamingOntoAnotherTargetsNameIsRefused()
    {
        var (_, created) = await _server.SendAsync(_server.Managed(HttpMethod.Post, "/v1/targets", Upload("second", CardPng(78))));

        var (status, answer) = await _server.SendAsync(_server.Managed(HttpMethod.Put, $"/v1/targets/{created!["target_id"]}", new JsonObject { ["name"] = "card-0" }));

        Assert.Equal((409, "duplicate_name"), (status, (string)answer!["error"]!));
        // The refused rename must leave both names as they were.
        Assert.Equal(["card-0", "second"], (await ListAsync()).Select(t => (string)t!["name"]!).Order());
    }

    [Fact]
    public async Task TargetImageIsServedWithItsWidthAndWithoutAKey()
    {
        // Uses the plain client with no key, since the image is public, unlike the rest of the
        // management calls.
        using var response = await _server.Http.GetAsync(_server.Url($"/v1/targets/{DemoFolder.Id(0)}/image"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
        // The width is compared as text first, so a decimal comma from the machine's culture would
        // fail.
        Assert.Equal("0.127", Assert.Single(response.Headers.GetValues("X-Target-Width")));
        // The served bytes must equal the seeded file exactly, which rules out re-encoding on the
        // way in or out.
        var expected = File.ReadAllBytes(Path.Combine(_server.DemoDir, "targets", DemoFolder.Id(0) + ".png"));
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(0.127, double.Parse(response.Headers.GetValues("X-Target-Width").First(), CultureInfo.InvariantCulture));

        // This id has the right form of 32 hex digits but belongs to no target, so the 404 is
        // about existence and not format.
        using var missing = await _server.Http.GetAsync(_server.Url("/v1/targets/ffffffffffffffffffffffffffffffff/image"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task RatingFollowsTheDetailOfTheImage()
    {
        // An almost empty light grey card with six short lines of small text, 20 pixels apart:
        // enough detail to be accepted, but little to track.
        using var sparse = new Mat(840, 600, MatType.CV_8UC3, Scalar.All(235));
        for (var i = 0; i < 6; i++)
        {
            Cv2.PutText(sparse, "party", new Point(40, 120 + i * 20), HersheyFonts.HersheySimplex, 0.5, Scalar.All(20), 1);
        }

        var (_, rich) = await _server.SendAsync(_server.Managed(HttpMethod.Post, "/v1/targets", Upload("rich", CardPng(80))));
        var (_, poor) = await _server.SendAsync(_server.Managed(HttpMethod.Post, "/v1/targets", Upload("poor", Convert.ToBase64String(StudioSyntheticCards.Png(sparse)))));

        // The detailed card must score exactly 5 and the sparse one 1 or 2, so the two ends of the
        // rating stay clearly apart.
        Assert.Equal(5, (int)rich!["tracking_rating"]!);
        Assert.InRange((int)poor!["tracking_rating"]!, 1, 2);
    }
}
