/*
 * Checks which addresses may be fetched and which limits a request carries, without starting a
 * server. IsRemote is tested on its own, then Get is shown to apply the same rule by handing back
 * a finished, failed request. The last test follows the limits from a JSON file through
 * AppSettings.Load.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Content;

/// <summary>Addresses from outside: only http and https with a host are fetched, each kind within its bound.</summary>
public sealed class ContentRequestsTests
{
    [Theory]
    [InlineData("http://127.0.0.1/content/bundles/card_v1", true)]
    [InlineData("https://cards.example/b/x?token=1", true)]
    [InlineData("HTTPS://CARDS.EXAMPLE/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("FILE:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData(" http://127.0.0.1/x", false)]
    [InlineData("\thttp://127.0.0.1/x", false)]
    [InlineData("http:///x", false)]
    [InlineData("//127.0.0.1/x", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_remote(string? address, bool remote) =>
        Assert.Equal(remote, ContentRequests.IsRemote(address));

    [Theory]
    [InlineData(ContentKind.Bundle)]
    [InlineData(ContentKind.Video)]
    [InlineData(ContentKind.Picture)]
    [InlineData(ContentKind.Metadata)]
    public void Each_kind_gets_its_bound_and_a_refused_address_is_done_with_the_reason(ContentKind kind)
    {
        // Supplies the settings whose limits the request is compared with, so it must exist before
        // Get is called.
        using var t = new AppTestWorld();
        var request = ContentRequests.Get("http://127.0.0.1:9/x", kind);
        Assert.Equal(t.Settings.Downloads.For(kind), request.MaxBytes);
        // Metadata is the one kind for which a web page is not refused.
        Assert.Equal(kind != ContentKind.Metadata, request.RefuseWebPages);
        Assert.False(request.IsDone);

        // A refused address yields a request, not an exception or null: callers that wait on
        // IsDone finish at once and find the reason in Error.
        var refused = ContentRequests.Get("file:///etc/passwd", kind);
        Assert.True(refused.IsDone);
        Assert.Equal(ContentRequests.RefusedPrefix + "file:///etc/passwd", refused.Error);
        Assert.Empty(refused.Bytes);
    }

    [Fact]
    public void The_bounds_are_read_from_the_settings_file()
    {
        // A directory of its own lets the finally block delete everything recursively.
        var file = Path.Combine(Directory.CreateTempSubdirectory("pivra-settings-").FullName, "pivra.settings.json");
        try
        {
            File.WriteAllText(file, """{"downloads":{"bundleBytes":1000,"pictureBytes":20}}""");
            // Empty arguments and an empty environment leave the file and the built-in defaults as
            // the only sources.
            var settings = AppSettings.Load([], file, new Dictionary<string, string?>());
            Assert.Equal(1000, settings.Downloads.For(ContentKind.Bundle));
            Assert.Equal(20, settings.Downloads.For(ContentKind.Picture));
            // The file has no videoBytes, so a partly filled section must keep the default for
            // what it omits.
            Assert.Equal(new DownloadLimits().VideoBytes, settings.Downloads.For(ContentKind.Video));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
