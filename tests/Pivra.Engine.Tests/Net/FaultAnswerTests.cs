/*
 * Sends WebRequests to a FaultServer whose URLs select a kind of bad answer, then checks the
 * error, the bytes and any download file. Fetch sets the limits shared by most cases and Finish
 * runs the request inside a coroutine, while StepUntil steps the world's frames and sleeps so that
 * the transfer gets real time. Other tests cover whole answers, aborted downloads, the size bound,
 * file addresses and requests refused from the start.
 */
using System.Collections;
using Pivra.Engine.Tests.Core;
using Pivra.Testing;

namespace Pivra.Engine.Tests.Net;

/// <summary>What a request makes of each bad answer: only a body whose length checks out counts as done without error.</summary>
public sealed class FaultAnswerTests : IDisposable
{
    /// <summary>
    /// Below Bound (1,048,576), so a whole answer is never refused for its size when Fetch is used.
    /// </summary>
    private const int PayloadLength = 300_000;
    private const long Bound = 1024 * 1024;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly TestWorld _t = new();
    private readonly FaultServer _server = new(Payload());
    private readonly RecordingBehaviour _host;

    /// <summary>
    /// Field initialisers run before the constructor body, so the TestWorld exists by the time the
    /// scene object is made.
    /// </summary>
    public FaultAnswerTests() => _host = new SceneObject("host").AddComponent<RecordingBehaviour>();

    private readonly DirectoryInfo _downloads = Directory.CreateTempSubdirectory("pivra-downloads-");

    /// <summary>
    /// Each refusal appears twice, once kept in memory and once written to a file, as both must end
    /// in the same error.
    /// </summary>
    public static TheoryData<Fault, string, bool> Refusals()
    {
        var data = new TheoryData<Fault, string, bool>();
        foreach (var (fault, error) in FaultRefusals.OfTransport(PayloadLength, Bound))
        {
            data.Add(fault, error, false);
            data.Add(fault, error, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_answer_is_an_error_without_bytes_or_file(Fault fault, string error, bool toFile)
    {
        var file = Path.Combine(_downloads.FullName, "download");
        var request = Fetch(_server.Url(fault, "bundle_v1"), toFile ? file : null);
        Assert.Equal(error, request.Error);
        Assert.Empty(request.Bytes);
        // The folder starts out empty, so this also catches a partial or temporary file left under
        // another name.
        Assert.Empty(_downloads.EnumerateFileSystemInfos());
        // These two answers do not end by themselves, so the connection closes only if the request
        // drops it after its error.
        if (fault is Fault.EndlessBody or Fault.Stall)
        {
            Assert.True(_server.WaitAbandoned(_server.Url(fault, "bundle_v1"), Limit), "the transfer kept the connection");
        }
    }

    [Fact]
    public void A_whole_answer_is_taken_and_a_short_length_is_all_the_transport_can_see()
    {
        var whole = Fetch(_server.Url(Fault.None, "bundle_v1"));
        Assert.Null(whole.Error);
        Assert.Equal(_server.Payload, whole.Bytes);
        Assert.Equal("application/octet-stream", whole.ContentType);

        // An announced length shorter than the body cannot be told from a whole answer here; what reads the
        // bytes (the bundle reader) has to refuse them.
        var shortLength = Fetch(_server.Url(Fault.ShortLength, "bundle_v1"));
        Assert.Null(shortLength.Error);
        // Half of the payload, 150,000 bytes, arrives without an error because the announced
        // length was met.
        Assert.Equal(_server.Payload[..(PayloadLength / 2)], shortLength.Bytes);
    }

    [Fact]
    public void A_download_to_a_file_holds_the_whole_body_and_an_abort_removes_it()
    {
        var file = Path.Combine(_downloads.FullName, "clip.mp4");
        var whole = Fetch(_server.Url(Fault.None, "clip.mp4"), file);
        Assert.Null(whole.Error);
        // A download to a file leaves Bytes empty; DownloadedBytes still counts what arrived.
        Assert.Empty(whole.Bytes);
        Assert.Equal(PayloadLength, whole.DownloadedBytes);
        Assert.Equal(_server.Payload, File.ReadAllBytes(file));

        // A name that exists already is never written through.
        var again = Fetch(_server.Url(Fault.None, "clip.mp4"), file);
        Assert.NotNull(again.Error);
        Assert.Equal(_server.Payload, File.ReadAllBytes(file));
        // The name has to be free again, or the next download would fail before it started.
        File.Delete(file);

        var endless = WebRequest.Get(_server.Url(Fault.EndlessBody, "clip.mp4"));
        endless.DownloadPath = file;
        endless.Send();
        // Waiting for the first bytes and the file makes sure the abort hits a transfer in
        // progress.
        Assert.True(StepUntil(() => endless.DownloadedBytes > 0 && File.Exists(file)));
        endless.Abort();
        // The file is not expected to be gone as soon as Abort returns, so frames are stepped
        // until it is.
        Assert.True(StepUntil(() => !File.Exists(file)), "the aborted download's file stayed");
        Assert.True(_server.WaitAbandoned(_server.Url(Fault.EndlessBody, "clip.mp4"), Limit));
    }

    [Fact]
    public void The_bound_refuses_an_announced_length_at_once_and_a_web_page_only_when_asked()
    {
        var announced = WebRequest.Get(_server.Url(Fault.None, "big"));
        // One byte under the payload: the announced 300,000 exceeds 299,999, so the request fails
        // before a byte is counted. The bound itself is allowed, as the next request shows.
        announced.MaxBytes = PayloadLength - 1;
        Assert.Equal(WebRequest.TooLargeError(PayloadLength - 1), Finish(announced).Error);
        Assert.Equal(0, announced.DownloadedBytes);

        var exact = WebRequest.Get(_server.Url(Fault.None, "big"));
        exact.MaxBytes = PayloadLength;
        Assert.Null(Finish(exact).Error);

        // Made without Fetch, which sets RefuseWebPages and would turn this page into an error.
        var page = Finish(WebRequest.Get(_server.Url(Fault.PortalPage, "index")));
        Assert.Null(page.Error);
        Assert.Equal(FaultServer.PortalHtml, page.Text);
    }

    [Fact]
    public void A_file_over_the_bound_is_refused_and_a_refused_request_is_done_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("pivra-net-");
        try
        {
            var path = Path.Combine(dir.FullName, "cached");
            File.WriteAllBytes(path, new byte[5000]);
            var file = WebRequest.Get("file://" + path);
            file.MaxBytes = 4999;
            Assert.Equal(WebRequest.TooLargeError(4999) + ": " + path, Finish(file).Error);
            Assert.Empty(file.Bytes);
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        // Such a request is done before it is sent, yet a coroutine that yields on Send must still
        // resume, which Finish checks.
        var refused = WebRequest.Refused("file:///etc/passwd", "Address refused");
        Assert.True(refused.IsDone);
        Assert.Equal("Address refused", Finish(refused).Error);
        Assert.Empty(refused.Bytes);
    }

    public void Dispose()
    {
        _server.Dispose();
        _t.Dispose();
        _downloads.Delete(recursive: true);
    }

    private static byte[] Payload()
    {
        var bytes = new byte[PayloadLength];
        // The fixed seed gives the same bytes on each run, and varied content shows up shifted or
        // missing parts that a constant fill would hide.
        new Random(3).NextBytes(bytes);
        return bytes;
    }

    private WebRequest Fetch(string url, string? toFile = null)
    {
        var request = WebRequest.Get(url);
        request.DownloadPath = toFile;
        request.MaxBytes = Bound;
        request.RefuseWebPages = true;
        // Soon for the stalled answer, with room for a busy machine to serve the others.
        request.IdleTimeout = TimeSpan.FromSeconds(3);
        return Finish(request);
    }

    /// <summary>
    /// Waits the way game code does, by yielding on Send in a coroutine. The flag is set only after
    /// the yield, so a request that finishes without waking its waiter fails here.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        var resumed = false;
        IEnumerator Body()
        {
            yield return request.Send();
            resumed = true;
        }

        _host.StartCoroutine(Body());
        Assert.True(StepUntil(() => resumed), "the request never finished");
        return request;
    }

    /// <summary>Steps frames, giving the transfer thread real time between them, until the condition holds.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < Limit)
        {
            _t.Step();
            Thread.Sleep(1);
        }

        // Evaluated once more, so a condition that came true in the last step before the limit
        // still counts. Conditions must therefore bear being called repeatedly.
        return condition();
    }
}
