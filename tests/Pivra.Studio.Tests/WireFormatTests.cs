/*
 * Sends a table of requests to a studio server and compares status, content type and body text
 * with what clients expect. Each row of Answers goes through AnswersKeepTheirExactBytes, which
 * builds the request body with Content and Image and turns the expected text into a regular
 * expression with Pattern. A derived class picks the database through the constructor, and the
 * same table must hold on each. xUnit makes a new instance per row, so every row meets a freshly
 * started server with one card.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using OpenCvSharp;
using Pivra.Bench;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

/// <summary>
/// The exact bytes of the answers clients parse: key order, escapes, status and content type. In the
/// expected texts "{HOST}" stands for the server's address and "{*}" for a value that changes per run.
/// </summary>
/// <summary>Run once on each database (the sealed classes beside this one).</summary>
public abstract class WireFormatTests(DatabaseKind database) : IAsyncLifetime
{
    /// <summary>
    /// Compared with the whole header value, so a missing or differently written charset fails as
    /// well.
    /// </summary>
    private const string Json = "application/json; charset=utf-8";
    private const string LikeBody = """{"udid":"dev-1","deviceModel":"Desk PC","platform":"Linux 6.1"}""";

    private static readonly string CardId = DemoFolder.Id(0);

    private static readonly string Card0Metadata =
        """"{\u0022template\u0022:[\u0022a\u0022,\u0022b\u0022,\u0022{HOST}/content/bundles/card_0_v1\u0022],\u0022vuforia\u0022:{\u0022target_record\u0022:{\u0022target_id\u0022:\u002200000000000000000000000000000001\u0022}},\u0022productCategory\u0022:\u0022invitation\u0022,\u0022invitationVideo\u0022:\u0022{HOST}/content/videos/film.mp4\u0022,\u0022title\u0022:\u0022Card 0 \\u00E9t\\u00E9\u0022}"""";

    private StudioServer _server = null!;

    public async Task InitializeAsync() => _server = await StudioServer.StartAsync(cards: 1, database: database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Columns are method, path, body, whether the server key is sent, status and expected body.
    /// Rows do not build on each other: the like row counts 1, and the comment row on the same card
    /// still shows 0 likes. Limits are tested from just above: 101 characters against 100, 257
    /// against 256, and over 33 * 1024 = 33792 bytes against 32768. Texts opened with $$$ insert
    /// values only between triple braces, so {*} and {HOST} stay literal.
    /// </summary>
    public static TheoryData<string, string, string?, bool, int, string> Answers => new()
    {
        // Comments and likes.
        { "POST", "/api/like/card-w", LikeBody, false, 200, """{"metadata":{"likes":1}}""" },
        { "POST", "/api/comment/card-w", """{"name":"Z\u00f6e \"Z\"","comment":"<b>&</b>","udid":"d","deviceModel":"m","platform":"p"}""", false, 200,
            """{"metadata":{"comments":[{"comment":"\u003Cb\u003E\u0026\u003C/b\u003E","name":"Z\u00F6e \u0022Z\u0022"}],"comments_total":1,"likes":0}}""" },
        { "POST", "/api/likes_and_comments/card-w", """{"name":"n","comment":"c"}""", false, 400, """{"error":"missing_key","message":"The key \u0022udid\u0022 is missing."}""" },
        { "POST", "/api/likes_and_comments/card-w", "[1]", false, 400, """{"error":"bad_body","message":"The body must be a JSON object."}""" },
        { "POST", "/api/like/card-w", """{"udid":1}""", false, 400, """{"error":"bad_body","message":"The value of \u0022udid\u0022 must be a string."}""" },
        { "POST", "/api/like/card-w", "{", false, 400, """{"error":"bad_body","message":"The body is not valid JSON."}""" },
        { "POST", "/api/comment/card-w", $$"""{"name":"{{new string('n', 101)}}","comment":"c","udid":"d","deviceModel":"m","platform":"p"}""", false, 400,
            """{"error":"name_too_long","message":"A name has at most 100 characters."}""" },
        { "POST", "/api/like/" + new string('x', 257), LikeBody, false, 400, """{"error":"bad_target_id","message":"A card identifier has at most 256 characters."}""" },
        { "POST", "/api/like/card-w", $$"""{"udid":"{{new string('u', 33 * 1024)}}"}""", false, 413, """{"error":"body_too_large","message":"The body exceeds 32768 bytes."}""" },

        // Recognition queries.
        { "POST", "/v1/query", "image:card", false, 200,
            $$$"""{"results":[{"target_id":"{{{CardId}}}","target_name":"card-0","metadata":"{{{Card0Metadata}}}","tracking_rating":{*}}]}""" },
        { "POST", "/v1/query", "image:tiny", false, 422, """{"error":"too_small","message":"The image is 40 \u00D7 40 pixels; each side needs at least 64."}""" },
        { "POST", "/v1/query", "image:text", false, 415, """{"error":"bad_format","message":"The image must be a JPEG or a PNG."}""" },
        { "POST", "/v1/query", "{}", false, 400, """{"error":"bad_request","message":"The query is a multipart form with the image in the field \u0022image\u0022."}""" },
        { "GET", "/v1/query", null, false, 405, """{"error":"method_not_allowed","message":"This address does not answer that method."}""" },

        // Targets.
        { "GET", "/v1/targets", null, false, 401, """{"error":"unauthorized","message":"Target management needs the server key: \u0022Authorization: Bearer KEY\u0022."}""" },
        { "GET", "/v1/targets", null, true, 200,
            $$$"""{"targets":[{"target_id":"{{{CardId}}}","name":"card-0","width":0.127,"active":true,"tracking_rating":{*},"image_type":"image/png","created":"{*}","updated":"{*}"}]}""" },
        { "GET", $"/v1/targets/{CardId}", null, true, 200,
            $$$"""{"target_id":"{{{CardId}}}","name":"card-0","width":0.127,"active":true,"tracking_rating":{*},"image_type":"image/png","metadata":"{{{Card0Metadata}}}","created":"{*}","updated":"{*}"}""" },
        { "GET", "/v1/targets/nope", null, true, 404, """{"error":"not_found","message":"No target has the id \u0022nope\u0022."}""" },
        { "GET", "/v1/targets/nope/image", null, false, 404, """{"error":"not_found","message":"No target has the id \u0022nope\u0022."}""" },
        { "PUT", $"/v1/targets/{CardId}", """{"width":-1}""", true, 400, """{"error":"bad_width","message":"The width is the card\u0027s printed width in metres, above 0."}""" },
        { "POST", "/v1/targets", """{"name":"card-0","width":0.1}""", true, 400, """{"error":"missing_field","message":"The field \u0022image\u0022 is required."}""" },
        { "POST", "/v1/targets", """{"name":5}""", true, 400, """{"error":"bad_body","message":"The field \u0022name\u0022 has the wrong type."}""" },

        // Anything else.
        { "GET", "/no/such/file", null, false, 404, """{"error":"not_found","message":"Nothing is published at this address."}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task AnswersKeepTheirExactBytes(string method, string path, string? body, bool withKey, int status, string expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.Url(path)) { Content = Content(body) };
        // Only flagged rows carry the key. The others show which addresses answer without it and
        // what the 401 looks like.
        if (withKey)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _server.Host.ServerKey);
        }

        using var response = await _server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // This holds for errors too: each row, whatever its status, must be answered as JSON.
        Assert.Equal(Json, response.Content.Headers.ContentType?.ToString());
        Assert.Matches(Pattern(expected), text);
    }

    private string Pattern(string expected)
    {
        // The expected text is escaped first so that its braces, backslashes and dots match
        // literally. That also changes the placeholders ("{*}" becomes "\{\*}"), so they are
        // searched for in their escaped form. The wildcard needs at least one character and stops
        // at a quote, comma or closing brace, so it covers a single value and cannot swallow the
        // next key.
        var pattern = Regex.Escape(expected)
            .Replace(Regex.Escape("{HOST}"), Regex.Escape(_server.Host.BaseUrl), StringComparison.Ordinal)
            .Replace(Regex.Escape("{*}"), "[^\",}]+", StringComparison.Ordinal);
        // Anchored at both ends, because Assert.Matches would otherwise accept an answer that
        // merely contains the expected text.
        return "^" + pattern + "$";
    }

    /// <summary>
    /// Null gives a request without a body. "image:card" becomes a multipart form holding the
    /// picture named after the colon. Other text is sent as JSON even when it is malformed, as with
    /// "{", so that the server's own parsing is what refuses it.
    /// </summary>
    private static HttpContent? Content(string? body)
    {
        if (body is null)
        {
            return null;
        }

        if (!body.StartsWith("image:", StringComparison.Ordinal))
        {
            return new StringContent(body, Encoding.UTF8, "application/json");
        }

        var form = new MultipartFormDataContent();
        // The file name stays frame.jpg whatever the bytes are. The tiny PNG still gets as far as
        // the size check and the plain text is refused as a bad format, so the name does not
        // decide the format.
        form.Add(new ByteArrayContent(Image(body["image:".Length..])), "image", "frame.jpg");
        return form;
    }

    private static byte[] Image(string kind)
    {
        switch (kind)
        {
            case "card":
                // The fixed seed gives the same style on each run, and two of its random values
                // are then overridden, so the recognition row does not depend on chance.
                using (var card = DemoFolder.CardImage(0))
                using (var frame = StudioSyntheticCards.View(card, 1, StudioSyntheticCards.RandomStyle(new Random(1)) with { Covered = 0, Brightness = 1 }))
                {
                    return StudioSyntheticCards.Jpeg(frame);
                }

            case "tiny":
                // 40 pixels a side is below the minimum of 64 quoted in the expected error, while
                // the PNG itself is valid.
                using (var tiny = new Mat(40, 40, MatType.CV_8UC3, Scalar.All(128)))
                {
                    return StudioSyntheticCards.Png(tiny);
                }

            default:
                // Reached by "image:text", and by any other kind not listed above.
                return Encoding.ASCII.GetBytes("not a picture at all");
        }
    }
}
