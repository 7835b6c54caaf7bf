/*
 * Posts pictures to the /v1/query endpoint of a running server and checks the status, the error
 * code or the targets in the answer. InitializeAsync starts a server with three demo cards and
 * reads the same cards back from its folder, so _cards holds the ids, names and pictures the
 * answers are held against. The tests draw views of those cards, or clutter without a card, and
 * send them through QueryAsync. xUnit makes a new instance for each test case, so a target
 * switched off or deleted in one case is untouched in the next. Seeds are fixed, which lets a
 * failure be repeated.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Pivra.Bench;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class CloudQueryTests : IAsyncLifetime
{
    private StudioServer _server = null!;
    /// <summary>
    /// The images hold native memory and belong to this class; DisposeAsync frees them.
    /// </summary>
    private IReadOnlyList<(string Id, string Name, Mat Image)> _cards = [];

    public async Task InitializeAsync()
    {
        // The server has to start first, because the cards are read from the demo folder it
        // reports.
        _server = await StudioServer.StartAsync(cards: 3, demoDir: DemoCards.RealDemoDir);
        _cards = DemoCards.Read(_server.DemoDir);
    }

    public async Task DisposeAsync()
    {
        foreach (var card in _cards)
        {
            card.Image.Dispose();
        }

        await _server.DisposeAsync();
    }

    /// <summary>
    /// maxResults is a string so that tests can send values such as "two"; null leaves the field
    /// out and the server's default applies. The body is parsed whatever the status is, so a
    /// refusal that is not JSON fails here.
    /// </summary>
    private async Task<(int Status, JsonNode? Body)> QueryAsync(byte[] image, string? maxResults = null, string fileName = "frame.jpg")
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(image);
        // The declared type follows the file name, not the bytes: a name that does not end in .png
        // goes out as image/jpeg.
        part.Headers.ContentType = new MediaTypeHeaderValue(fileName.EndsWith(".png") ? "image/png" : "image/jpeg");
        form.Add(part, "image", fileName);
        if (maxResults is not null)
        {
            form.Add(new StringContent(maxResults), "max_num_results");
        }

        using var response = await _server.Http.PostAsync(_server.Url("/v1/query"), form);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonNode.Parse(text));
    }

    /// <summary>
    /// "straight" is the baseline with no effect applied, the middle rows lean on one difficulty
    /// each, and "everything" combines them at milder strengths than the worst single rows.
    /// </summary>
    public static TheoryData<string, StudioSyntheticCards.ViewStyle> Views => new()
    {
        { "straight", new(LongSide: 320, Tilt: 0, RotationDegrees: 0, BlurSigma: 0, Brightness: 1, Covered: 0) },
        { "warped", new(LongSide: 320, Tilt: 0.25, RotationDegrees: 30, BlurSigma: 0, Brightness: 1, Covered: 0) },
        { "small", new(LongSide: 200, Tilt: 0.1, RotationDegrees: -10, BlurSigma: 0, Brightness: 1, Covered: 0) },
        { "close", new(LongSide: 470, Tilt: 0.1, RotationDegrees: 5, BlurSigma: 0, Brightness: 1, Covered: 0) },
        { "blurred", new(LongSide: 320, Tilt: 0.1, RotationDegrees: 12, BlurSigma: 1.5, Brightness: 1, Covered: 0) },
        { "darkened", new(LongSide: 320, Tilt: 0.1, RotationDegrees: -20, BlurSigma: 0, Brightness: 0.4, Covered: 0) },
        { "covered", new(LongSide: 320, Tilt: 0.1, RotationDegrees: 8, BlurSigma: 0, Brightness: 1, Covered: 0.3) },
        { "everything", new(LongSide: 280, Tilt: 0.2, RotationDegrees: -25, BlurSigma: 1.0, Brightness: 0.5, Covered: 0.2) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task EveryCardIsRecognisedInSpoiltViewsOverClutter(string view, StudioSyntheticCards.ViewStyle style)
    {
        for (var c = 0; c < _cards.Count; c++)
        {
            // The seed depends on the card and the length of the view's name: card 1 in "warped"
            // gives 100 + 1 + 6 * 13 = 179. Renaming a view therefore changes its picture.
            using var frame = StudioSyntheticCards.View(_cards[c].Image, 100 + c + view.Length * 13, style);

            var (status, body) = await QueryAsync(StudioSyntheticCards.Jpeg(frame));

            Assert.Equal(200, status);
            // Single fails when nothing was recognised, and the comparison of id and name below
            // fails when the wrong card was.
            var result = Assert.Single(body!["results"]!.AsArray());
            Assert.Equal((_cards[c].Id, _cards[c].Name), ((string)result!["target_id"]!, (string)result["target_name"]!));
        }
    }

    [Fact]
    public async Task AResultCarriesTheMetadataWithThisServersAddress()
    {
        // Covering and darkening are switched off in the random style, so the test depends on the
        // metadata and not on a hard recognition.
        using var frame = StudioSyntheticCards.View(_cards[0].Image, 1, StudioSyntheticCards.RandomStyle(new Random(1)) with { Covered = 0, Brightness = 1 });

        var (_, body) = await QueryAsync(StudioSyntheticCards.Jpeg(frame));

        var result = body!["results"]![0]!.AsObject();
        // Compares the keys as a sequence, so a changed order fails as well as a missing or added
        // key.
        Assert.Equal(["target_id", "target_name", "metadata", "tracking_rating"], result.Select(p => p.Key));
        // The stored metadata file is named after the target's id. It carries {{HOST}} where the
        // server puts its own base address when it answers.
        var stored = File.ReadAllText(Directory.GetFiles(Path.Combine(_server.DemoDir, "metadata"), _cards[0].Id + ".json").Single());
        Assert.Equal(stored.Replace("{{HOST}}", _server.Host.BaseUrl), (string)result["metadata"]!);
        Assert.DoesNotContain("{{HOST}}", (string)result["metadata"]!);
        Assert.InRange((int)result["tracking_rating"]!, 1, 5);
    }

    [Fact]
    public async Task ImagesWithoutACardMatchNothing()
    {
        for (var seed = 0; seed < 12; seed++)
        {
            using var clutter = StudioSyntheticCards.Clutter(9000 + seed);
            // Sigma cycles through 0.01, 0.61 and 1.21 as seed % 3 goes 0, 1, 2. A zero kernel
            // size makes OpenCV work the kernel out from sigma, which must then be above zero;
            // hence the added 0.01.
            Cv2.GaussianBlur(clutter, clutter, new Size(0, 0), seed % 3 * 0.6 + 0.01);

            // Asks for 50, the highest count accepted, so that further false matches would not be
            // cut from the list.
            var (status, body) = await QueryAsync(StudioSyntheticCards.Jpeg(clutter), "50");

            Assert.Equal(200, status);
            Assert.Equal("""{"results":[]}""", body!.ToJsonString());
        }

        // An all-black picture has no detail to find, and must still give an empty list and not an
        // error.
        using var black = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(0));
        Assert.Equal("""{"results":[]}""", (await QueryAsync(StudioSyntheticCards.Png(black), fileName: "black.png")).Body!.ToJsonString());
    }

    [Fact]
    public async Task TwoCardsInOneViewAnswerBothOnlyWhenAskedFor()
    {
        // The same JPEG is sent twice, so the two answers differ only through max_num_results.
        using var frame = TwoCards();
        var jpeg = StudioSyntheticCards.Jpeg(frame, 90);

        var (_, one) = await QueryAsync(jpeg);
        var (_, both) = await QueryAsync(jpeg, "5");

        Assert.Single(one!["results"]!.AsArray());
        var ids = both!["results"]!.AsArray().Select(r => (string)r!["target_id"]!).ToList();
        // The ids are sorted for this comparison, which expects the first card's id to sort before
        // the second's. The next check uses the unsorted list: the single answer must be the one
        // that leads the longer list.
        Assert.Equal([_cards[0].Id, _cards[1].Id], ids.Order());
        Assert.Equal((string)one["results"]![0]!["target_id"]!, ids[0]);
    }

    [Fact]
    public async Task InactiveAndDeletedTargetsAreNotRecognised()
    {
        using var frame = StudioSyntheticCards.View(_cards[0].Image, 3, new(320, 0.1, 10, 0, 1, 0));
        // One JPEG serves every query below, so a changed answer can only come from the changed
        // state of the target.
        var jpeg = StudioSyntheticCards.Jpeg(frame);
        var path = $"/v1/targets/{_cards[0].Id}";

        // The status of the change is not looked at; the query after it shows whether it took
        // effect.
        await _server.SendAsync(_server.Managed(HttpMethod.Put, path, new JsonObject { ["active"] = false }));
        Assert.Empty((await QueryAsync(jpeg)).Body!["results"]!.AsArray());

        await _server.SendAsync(_server.Managed(HttpMethod.Put, path, new JsonObject { ["active"] = true }));
        Assert.Equal(_cards[0].Id, (string)(await QueryAsync(jpeg)).Body!["results"]![0]!["target_id"]!);

        // After a restart the server has only what it stored, so the reactivated target must be
        // found from that.
        await _server.RestartAsync();
        Assert.Equal(_cards[0].Id, (string)(await QueryAsync(jpeg)).Body!["results"]![0]!["target_id"]!);

        await _server.SendAsync(_server.Managed(HttpMethod.Delete, path));
        Assert.Empty((await QueryAsync(jpeg)).Body!["results"]!.AsArray());
    }

    /// <summary>
    /// 0 and 51 lie just outside the accepted range; "two" and "-1" cover text and a negative
    /// number.
    /// </summary>
    public static TheoryData<string, int, string> BadQueries => new()
    {
        { "0", 400, "bad_max_num_results" },
        { "51", 400, "bad_max_num_results" },
        { "two", 400, "bad_max_num_results" },
        { "-1", 400, "bad_max_num_results" },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task MaxNumResultsOutsideOneToFiftyIsRefused(string maxResults, int expectedStatus, string expectedCode)
    {
        using var frame = StudioSyntheticCards.Clutter(1);
        var (status, body) = await QueryAsync(StudioSyntheticCards.Jpeg(frame), maxResults);
        Assert.Equal((expectedStatus, expectedCode), (status, (string)body!["error"]!));
    }

    [Fact]
    public async Task ImagesOfTheWrongKindOrSizeAreRefused()
    {
        // QueryAsync declares these bytes as image/jpeg, so the refusal cannot come from the
        // declared type.
        Assert.Equal((415, "bad_format"), Code(await QueryAsync("GIF89a....."u8.ToArray(), fileName: "x.gif")));

        // Random pixels do not compress: large files at a camera-like size.
        using var noise = new Mat(1400, 1400, MatType.CV_8UC3);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
        var bigJpeg = StudioSyntheticCards.Jpeg(noise, 95);
        // Guards the test itself: if the encoder made a smaller file, the 413 below would no
        // longer be about file size. The PNG gets the same guard at 2 MiB.
        Assert.True(bigJpeg.Length > 512 * 1024);
        Assert.Equal((413, "too_large"), Code(await QueryAsync(bigJpeg)));
        var bigPng = StudioSyntheticCards.Png(noise);
        Assert.True(bigPng.Length > 2 * 1024 * 1024);
        Assert.Equal((413, "too_large"), Code(await QueryAsync(bigPng, fileName: "x.png")));

        // A small file that claims a huge picture is refused from its header.
        using var tall = new Mat(5000, 8, MatType.CV_8UC3, Scalar.All(9));
        Assert.Equal((413, "too_large"), Code(await QueryAsync(StudioSyntheticCards.Png(tall), fileName: "x.png")));

        // A proper form with a valid count but no image part, which has its own error code, unlike
        // the body below that is no form at all.
        using var withoutImage = new MultipartFormDataContent { { new StringContent("1"), "max_num_results" } };
        using var response = await _server.Http.PostAsync(_server.Url("/v1/query"), withoutImage);
        Assert.Equal((400, "missing_image"), ((int)response.StatusCode, (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!));

        using var notAForm = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
        using var notForm = await _server.Http.PostAsync(_server.Url("/v1/query"), notAForm);
        Assert.Equal(400, (int)notForm.StatusCode);
    }

    /// <summary>
    /// Width, height, status and error code; an empty code means accepted with no match. A side of
    /// 64 passes and 63 does not, 4096 passes and 4097 does not. 4096 x 3073 is refused though
    /// neither side exceeds 4096, so the area counts too: it has 12,587,008 pixels.
    /// </summary>
    public static TheoryData<int, int, int, string> PictureSizes => new()
    {
        { 1, 1, 422, "too_small" },
        { 1, 900, 422, "too_small" },
        { 900, 1, 422, "too_small" },
        { 63, 480, 422, "too_small" },
        { 4096, 3073, 413, "too_large" },
        { 4096, 4096, 413, "too_large" },
        { 4097, 64, 413, "too_large" },
        { 64, 64, 200, "" },
        { 4096, 64, 200, "" },
        { 64, 4096, 200, "" },
    };

    /// <summary>Plain pictures compress to a few bytes, so only the header's size decides.</summary>
    [Theory]
    [MemberData(nameof(PictureSizes))]
    public async Task PicturesTooSmallToHoldAFeatureOrTooLargeToDecodeAreRefused(int width, int height, int status, string code)
    {
        // Mat takes rows before columns, so height comes first.
        using var plain = new Mat(height, width, MatType.CV_8UC3, Scalar.All(128));
        // Both formats are sent, since each keeps its size in a different kind of header.
        foreach (var (bytes, name) in new[] { (StudioSyntheticCards.Png(plain), "x.png"), (StudioSyntheticCards.Jpeg(plain), "x.jpg") })
        {
            var (answered, body) = await QueryAsync(bytes, fileName: name);

            Assert.Equal(status, answered);
            // An accepted picture is compared by its whole body, a refused one by its error code
            // alone.
            Assert.Equal(code.Length == 0 ? """{"results":[]}""" : code, code.Length == 0 ? body!.ToJsonString() : (string)body!["error"]!);
        }
    }

    /// <summary>
    /// Pairs status and error for one comparison; it throws when the answer carries no "error".
    /// </summary>
    private static (int, string) Code((int Status, JsonNode? Body) answer) => (answer.Status, (string)answer.Body!["error"]!);

    /// <summary>
    /// The caller owns the returned Mat and must dispose it.
    /// </summary>
    private Mat TwoCards()
    {
        using var scene = StudioSyntheticCards.Clutter(77, 1000, 700);
        var result = scene.Clone();
        for (var i = 0; i < 2; i++)
        {
            // Scales the longer side to 420. With left edges at 60 and 540, the first card ends by
            // 480 and the second by 960, so they neither touch nor leave the 1000 x 700 scene.
            var scale = 420.0 / Math.Max(_cards[i].Image.Width, _cards[i].Image.Height);
            using var small = new Mat();
            Cv2.Resize(_cards[i].Image, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
            // The inner Mat is a view onto result's pixels, so the copy lands in result. The
            // rectangle must have exactly small's size: on a mismatch CopyTo would allocate new
            // memory and leave result unchanged.
            small.CopyTo(new Mat(result, new Rect(60 + i * 480, 120, small.Width, small.Height)));
        }

        return result;
    }
}
