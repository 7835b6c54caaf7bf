using System.Net;
using System.Net.Http.Headers;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

public sealed class WebServerTests : IAsyncLifetime
{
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

        File.WriteAllText(Path.Combine(_server.DataDir, "www", "update", "updatecheckandroid.txt"), "1.8,force");

        using var response = await _server.Http.GetAsync(_server.Url("/update/updatecheckandroid.txt"));
        Assert.Equal("text/plain", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal("1.8,force", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheDemoUpdateFileDoesNotForceTheDemoAppToUpdate()
    {
        await using var demo = await StudioServer.StartAsync(cards: 1, demoDir: DemoCards.RealDemoDir);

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
        request.Headers.Range = new RangeHeaderValue(1000, 1999);

        using var response = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal($"bytes 1000-1999/{DemoFolder.VideoBytes}", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(DemoFolder.Video[1000..2000], await response.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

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
}
