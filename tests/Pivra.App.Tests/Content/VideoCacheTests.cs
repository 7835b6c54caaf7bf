/*
 * Runs a CachedVideoPlayer in a test world against a server that can answer whole or with a chosen
 * fault. Some tests start the copy routine directly, others go through StartVideo, and both then
 * step the world until the work ends. The outcome is read from the videos folder, the log and the
 * address the player holds.
 */
using Pivra.Engine;
using Pivra.Testing;

namespace Pivra.App.Tests.Content;

/// <summary>The video cache copy: written whole into the videos folder, which it makes when it is missing; only http(s) videos.</summary>
public sealed class VideoCacheTests : IDisposable
{
    private readonly FaultServer _server = new(Clip());
    private readonly AppTestWorld _t;
    private readonly CachedVideoPlayer _player;

    public VideoCacheTests()
    {
        CachedVideoPlayer? player = null;
        _t = new AppTestWorld(_ =>
        {
            player = new SceneObject("Video").AddComponent<CachedVideoPlayer>();
            // Turned off before the first step, so that playback begins only when a test asks for
            // it.
            player.PlayOnAwake = false;
        });
        _player = player!;
        _t.Step();
    }

    private string Cached(string name) => _t.Data("/3D/Videos/" + name);

    [Fact]
    public void A_deleted_videos_folder_is_made_again_when_a_video_is_copied()
    {
        // Makes the parent folder exist while its Videos folder does not, as after a deletion of
        // that folder alone.
        Directory.CreateDirectory(_t.Data("/3D/MetaData"));
        var url = _server.Url(Fault.None, "clip.mp4");

        _player.StartCoroutine(_player.Waitforreq(url));
        Assert.True(_t.StepUntilIdle());

        Assert.Equal(_server.Payload, File.ReadAllBytes(Cached("clip.mp4")));
        // The exact listing also shows that the copy leaves no temporary file beside the finished
        // one.
        Assert.Equal(["clip.mp4"], Directory.GetFiles(_t.Data("/3D/Videos")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(Fault.PortalPage, "Response refused: a web page instead of the file")]
    [InlineData(Fault.CutWithLength, "Response cut short: 50000 of 100000 bytes")]
    [InlineData(Fault.RedirectLoop, "Redirect not followed (a loop, too many, or to another kind of address): HTTP/1.1 302 Found")]
    public void A_bad_answer_is_not_cached(Fault fault, string error)
    {
        var url = _server.Url(fault, "clip.mp4");

        _player.StartCoroutine(_player.Waitforreq(url));
        Assert.True(_t.StepUntilIdle());

        Assert.Contains("Video not cached: " + url + ": " + error, _t.Log.Messages);
        Assert.False(File.Exists(Cached("clip.mp4")));
    }

    [Fact]
    public void A_cached_video_that_does_not_play_is_removed_and_streamed_again_next_time()
    {
        var url = _server.Url(Fault.None, "clip.mp4");
        Directory.CreateDirectory(_t.Data("/3D/Videos"));
        // A cached file of 4096 of the 100000 bytes, and random ones at that, so the player finds
        // it but cannot play it.
        File.WriteAllBytes(Cached("clip.mp4"), _server.Payload[..4096]);
        string? failure = null;
        _player.ErrorReceived += (_, reason) => failure = reason;
        _player.url = url;

        _player.StartVideo();
        Assert.True(_t.StepUntil(() => failure is not null));

        Assert.False(File.Exists(Cached("clip.mp4")));
        // With the bad copy removed, this start has to fall back to the web address and fetch a
        // whole copy again.
        _player.StartVideo();
        Assert.Equal(url, _player.Url);
        Assert.True(_t.StepUntil(() => File.Exists(Cached("clip.mp4"))));
        Assert.Equal(_server.Payload, File.ReadAllBytes(Cached("clip.mp4")));
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData(" http://127.0.0.1/clip.mp4")]
    public void A_video_address_that_is_not_http_is_neither_played_nor_copied(string url)
    {
        _player.url = url;
        _player.StartVideo();
        Assert.True(_t.StepUntilIdle());

        Assert.Null(_player.Url);
        Assert.Contains(ContentRequests.RefusedPrefix + url, _t.Log.Messages);
        // The folder is made only for a copy, so its absence shows that the refusal came before
        // any file work.
        Assert.False(Directory.Exists(_t.Data("/3D/Videos")));
    }

    public void Dispose()
    {
        _t.Dispose();
        _server.Dispose();
    }

    private static byte[] Clip()
    {
        var bytes = new byte[100_000];
        // A fixed seed gives the same bytes on each run. The length matters too: the cut response
        // is expected to report 50000 of 100000.
        new Random(5).NextBytes(bytes);
        return bytes;
    }
}
