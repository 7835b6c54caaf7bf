/*
 * Drives a running studio server over HTTP and checks how it publishes its start page, the update
 * file and other hosted files. xUnit builds a new instance of the class for each test case, so
 * InitializeAsync starts a server with one card before the case and DisposeAsync stops it
 * afterwards. The tests compare answers with files on disk: hosted demo files come from the
 * server's DemoDir, while tests that edit or add content write into "www" under its DataDir. The
 * later theories cover refusals, namely wrong methods, missing paths, paths that climb out of the
 * web root, and links or pipes placed inside it.
 */
using System.Net;
using System.Net.Http.Headers;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class WebServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private StudioServer _server = null!;

    public async Task InitializeAsync() => _server = await StudioServer.StartAsync(cards: 1);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task RootIsAShortHtmlPage()
    {
        using var response = await _server.Http.GetAsync(_server.Url("/"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("<h1>Pivra Studio</h1>", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task UpdateFileIsServedAsStoredAndEditsShowAtOnce()
    {
        Assert.Equal(DemoFolder.UpdateFile, await _server.Http.GetStringAsync(_server.Url("/update/updatecheckandroid.txt")));

        // Overwrites the file while the server is running. The same address must give the new text
        // on the next request, so a copy cached at startup or at the first read would fail here.
        File.WriteAllText(Path.Combine(_server.DataDir, "www", "update", "updatecheckandroid.txt"), "1.8,force");

        using var response = await _server.Http.GetAsync(_server.Url("/update/updatecheckandroid.txt"));
        Assert.Equal("text/plain", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal("1.8,force", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheDemoUpdateFileDoesNotForceTheDemoAppToUpdate()
    {
        await using var demo = await StudioServer.StartAsync(cards: 1, demoDir: DemoCards.RealDemoDir);

        // The update file is comma-separated and the second field may be the word "force".
        // "1.8,force" splits into two fields and fails the check below, while a plain "1.8" has
        // one field and passes.
        var fields = (await demo.Http.GetStringAsync(demo.Url("/update/updatecheckandroid.txt"))).Split(',');

        Assert.True(fields.Length < 2 || fields[1] != "force", string.Join(',', fields));
    }

    [Theory]
    [InlineData("/src/BubbleTop.png", "image/png")]
    [InlineData("/content/videos/film.mp4", "video/mp4")]
    [InlineData("/content/pictures/photo.jpg", "image/jpeg")]
    [InlineData("/content/bundles/card_0_v1", "application/octet-stream")]
    public async Task HostedFilesComeWithLengthAndContentType(string path, string type)
    {
        // The path begins with a slash, so it is appended to "www" as text. Passed to Path.Combine
        // as an argument of its own it would count as rooted and discard the folders before it.
        var expected = File.ReadAllBytes(Path.Combine(_server.DemoDir, "www" + path));

        using var response = await _server.Http.GetAsync(_server.Url(path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task VideosStreamInByteRanges()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Url("/content/videos/film.mp4"));
        // Both ends of an HTTP range are inclusive, so 1000 to 1999 asks for 1000 bytes. The C#
        // range 1000..2000 used for the comparison below excludes its end and covers the same
        // bytes.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);

        using var response = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        // The number after the slash is the size of the whole video, not of the part sent; a
        // player needs it to seek.
        Assert.Equal($"bytes 1000-1999/{DemoFolder.VideoBytes}", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(DemoFolder.Video[1000..2000], await response.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    /// <summary>
    /// One missing file and three attempts to climb with plain dots, encoded dots and an encoded
    /// slash. Each must get the same 404, so the answer does not tell whether a file exists outside
    /// the web root.
    /// </summary>
    [Theory]
    [InlineData("/content/videos/missing.mp4")]
    [InlineData("/content/../studio.db")]
    [InlineData("/%2e%2e/studio.db")]
    [InlineData("/..%2fserver.key")]
    public async Task MissingFilesAndPathsOutsideTheWebRootAreNotFound(string path)
    {
        using var response = await _server.Http.GetAsync(_server.Url(path));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/", "text/html")]
    [InlineData("/update/updatecheckandroid.txt", "text/plain")]
    [InlineData("/content/videos/film.mp4", "video/mp4")]
    [InlineData("/v1/targets/00000000000000000000000000000001/image", "image/png")]
    public async Task HeadIsAnsweredWhereverGetIs(string path, string type)
    {
        // GET runs first and serves as the reference: HEAD must report the same length and the
        // listed type, yet carry no body. The image row works because the server's single card has
        // the id ending in 1.
        using var get = await _server.Http.GetAsync(_server.Url(path));
        using var head = await _server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, _server.Url(path)));

        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(type, head.Content.Headers.ContentType!.MediaType);
        Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Columns are method, path, expected status and expected error code. A slash after a file name
    /// or a bare folder address is a 404, not a redirect or a listing. A known route asked with the
    /// wrong method gives 405, whereas DELETE on a hosted file gives 404.
    /// </summary>
    public static TheoryData<string, string, int, string> ClientMistakes => new()
    {
        { "GET", "/update/updatecheckandroid.txt/", 404, "not_found" },
        { "GET", "/content/videos/film.mp4/", 404, "not_found" },
        { "GET", "/content/videos/", 404, "not_found" },
        { "GET", "/content", 404, "not_found" },
        { "GET", "/no/such/file.png", 404, "not_found" },
        { "HEAD", "/no/such/file.png", 404, "" },
        { "POST", "/", 405, "method_not_allowed" },
        { "DELETE", "/update/updatecheckandroid.txt", 404, "not_found" },
        { "GET", "/v1/query", 405, "method_not_allowed" },
        { "GET", "/api/like/x", 405, "method_not_allowed" },
    };

    /// <summary>An empty code marks answers that carry no body by their nature (HEAD) or by the static files' choice.</summary>
    [Theory]
    [MemberData(nameof(ClientMistakes))]
    public async Task ClientMistakesAnswerA4xxJsonError(string method, string path, int status, string code)
    {
        using var response = await _server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), _server.Url(path)));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        if (code.Length > 0)
        {
            Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
            Assert.Equal(code, (string)System.Text.Json.Nodes.JsonNode.Parse(text)!["error"]!);
        }
    }

    /// <summary>
    /// The flag tells whether the path must be served. What counts is where a link finally leads:
    /// links ending inside the web root are followed, while links leaving it, a link to itself and
    /// a named pipe are answered as missing.
    /// </summary>
    public static TheoryData<string, bool> Links => new()
    {
        { "outside-file", false },
        { "outside-dir/secret.txt", false },
        { "loop", false },
        { "inside-link.txt", true },
        { "inside-dir/updatecheckandroid.txt", true },
        { "pipe", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task OnlyRegularFilesInsideTheWebRootAreServed(string path, bool served)
    {
        // Each case creates all the links and then requests one. The names are the same every
        // time, so this relies on the case having a server data folder of its own.
        using var outside = new TempDir();
        File.WriteAllText(Path.Combine(outside.Path, "secret.txt"), "not for guests");
        var www = Path.Combine(_server.DataDir, "www");
        File.CreateSymbolicLink(Path.Combine(www, "outside-file"), Path.Combine(outside.Path, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(www, "outside-dir"), outside.Path);
        File.CreateSymbolicLink(Path.Combine(www, "loop"), Path.Combine(www, "loop"));
        // The target is relative, so it resolves from the folder holding the link, which gives
        // www/update/updatecheckandroid.txt.
        File.CreateSymbolicLink(Path.Combine(www, "inside-link.txt"), Path.Combine("update", "updatecheckandroid.txt"));
        Directory.CreateSymbolicLink(Path.Combine(www, "inside-dir"), Path.Combine(www, "update"));
        // The pipe is made with the Unix mkfifo command. Its exit code is checked because without
        // a pipe the request would get a 404 anyway and the case would prove nothing. Opening a
        // pipe for reading blocks until a writer appears, so a server that simply opened it would
        // hang here.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(www, "pipe")]))
        {
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        using var response = await _server.Http.GetAsync(_server.Url("/" + path));

        if (served)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(DemoFolder.UpdateFile, await response.Content.ReadAsStringAsync());
        }
        else
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            // The status alone is not enough: the refusal must not carry the outside file's text
            // either.
            Assert.DoesNotContain("not for guests", await response.Content.ReadAsStringAsync());
        }
    }
}
