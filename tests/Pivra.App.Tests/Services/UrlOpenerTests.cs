using Pivra.App;
using Pivra.Engine;

namespace Pivra.App.Tests.Services;

[Collection(UrlOpenerCollection.Name)]
public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://maps.example/maps/search/?api=1&query=Hall", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("mailto:a@b.c?subject=x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool opened)
    {
        using var world = new World();
        world.MapUi();
        var log = new MemoryLogSink();
        world.Logger.AddSink(log);
        var seen = new List<string>();
        world.MapUrlOpener().Launcher = seen.Add;

        Assert.Equal(opened, UrlOpener.Open(url));
        Assert.Equal(opened ? [url] : [], seen);
        Assert.Equal(!opened, log.Entries.Any(e => e.Level == LogLevel.Warning));
    }
}
