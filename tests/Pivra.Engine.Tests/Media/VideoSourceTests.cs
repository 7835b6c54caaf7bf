/*
 * Checks how VideoSource.Resolve turns an address and an optional folder into an ffmpeg input, its
 * protocol whitelist and a network flag, or into null with a reason. The last test covers the name
 * meant for display.
 */
using Pivra.Engine;

namespace Pivra.Engine.Tests.Media;

public sealed class VideoSourceTests
{
    /// <summary>
    /// Relative names are joined to the folder and "sub/.." folded away; a file URL is
    /// percent-decoded, so "v%20one.mp4" becomes "v one.mp4".
    /// </summary>
    [Theory]
    [InlineData("Onboard.mp4", "/media", "file:/media/Onboard.mp4", "file", false)]
    [InlineData("sub/../Onboard.mp4", "/media", "file:/media/Onboard.mp4", "file", false)]
    [InlineData("/data/3D/Videos/a:b.mp4", null, "file:/data/3D/Videos/a:b.mp4", "file", false)]
    [InlineData("file:///data/3D/Videos/v%20one.mp4", null, "file:/data/3D/Videos/v one.mp4", "file", false)]
    [InlineData("http://127.0.0.1:8080/v/intro.mp4", null, "http://127.0.0.1:8080/v/intro.mp4", "http,https,tcp,tls", true)]
    [InlineData("https://cdn.example/v.mp4?sig=1", null, "https://cdn.example/v.mp4?sig=1", "http,https,tcp,tls", true)]
    public void Sources_open_with_their_own_protocols_only(string address, string? folder, string input, string protocols, bool network)
    {
        var source = VideoSource.Resolve(address, folder, out var reason);

        Assert.NotNull(source);
        Assert.Equal("", reason);
        Assert.Equal((input, protocols, network), (source.Input, source.ProtocolWhitelist, source.IsNetwork));
        // ffmpeg applies options to the input that follows them, so the whitelist has to come
        // before -i.
        Assert.Equal(["-protocol_whitelist", protocols], source.InputArguments().Take(2));
        Assert.Equal(["-i", input], source.InputArguments().TakeLast(2));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("ftp://host/v.mp4")]
    [InlineData("concat:/a.mp4|/b.mp4://")]
    public void Other_addresses_are_refused(string address)
    {
        Assert.Null(VideoSource.Resolve(address, "/media", out var reason));
        Assert.NotEqual("", reason);
    }

    [Fact]
    public void Shown_names_leave_out_user_names_and_queries()
    {
        var source = VideoSource.Resolve("https://user:pw@cdn.example:8443/v/a.mp4?token=t#x", null, out _)!;

        // The port stays, while "user:pw@", "?token=t" and "#x" are dropped.
        Assert.Equal("https://cdn.example:8443/v/a.mp4", source.DisplayName);
    }
}
