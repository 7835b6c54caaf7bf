/*
 * Checks which addresses UrlOpener.Open passes to the launcher, and that the static call reaches
 * the opener of the current world. Launchers are replaced by lists, so nothing is started on the
 * desktop. The last test covers worlds where the opener or the settings were not mapped.
 */
using Pivra.App;
using Pivra.Engine;

namespace Pivra.App.Tests.Services;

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
        // Set before Open is called, so that an accepted address lands in the list.
        world.MapUrlOpener().Launcher = seen.Add;

        Assert.Equal(opened, UrlOpener.Open(url));
        // An accepted address arrives once and unchanged, query included; a refused one does not
        // reach the launcher.
        Assert.Equal(opened ? [url] : [], seen);
        // A refusal leaves a warning besides the false result, and an accepted address leaves
        // none.
        Assert.Equal(!opened, log.Entries.Any(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Each_world_opens_through_its_own_opener()
    {
        using var first = new AppTestWorld();
        using var second = new AppTestWorld();
        var (seenFirst, seenSecond) = (new List<string>(), new List<string>());
        first.Opener.Launcher = seenFirst.Add;
        second.Opener.Launcher = seenSecond.Add;

        // Open takes no world, so the current one decides; switching between the calls shows that
        // the opener is looked up anew and not kept from the first call.
        first.World.MakeCurrent();
        Assert.True(UrlOpener.Open("https://a.example/"));
        second.World.MakeCurrent();
        Assert.True(UrlOpener.Open("https://b.example/"));

        Assert.Equal(["https://a.example/"], seenFirst);
        Assert.Equal(["https://b.example/"], seenSecond);
    }

    /// <summary>
    /// The uses are wrapped in functions because they throw; evaluated here, they would fail while
    /// the table is being built.
    /// </summary>
    public static TheoryData<Func<object>, string> UnmappedAppParts() => new()
    {
        { () => UrlOpener.Open("https://a.example/"), "DesktopOpener was never mapped in this world; call world.MapUrlOpener() in the composition root." },
        { () => AppSettings.Current, "AppSettings was never mapped in this world; call world.MapSettings() in the composition root." },
    };

    [Theory]
    [MemberData(nameof(UnmappedAppParts))]
    public void A_world_without_the_apps_parts_says_which_map_call_is_missing(Func<object> use, string message)
    {
        // A bare world, with no Map call made, so that either lookup finds its part missing.
        using var world = new World();
        world.MakeCurrent();

        // The whole message is compared, since it has to name both the missing part and the call
        // that adds it.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(use).Message);
    }
}
