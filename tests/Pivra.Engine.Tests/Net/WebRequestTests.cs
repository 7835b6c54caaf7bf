/*
 * Drives WebRequest end to end against a loopback HTTP server, with the waiting done by a
 * coroutine on a host object. A test maps a path to a handler, builds a request, and hands it to
 * RunInRoutine or Finish, which start a routine that yields on Send. StepUntil then alternates
 * world frames with short sleeps until a condition holds, since the transfer advances outside the
 * frame loop while the routine resumes within it. Handlers that must pause mid-response wait on a
 * semaphore the test releases, or on the client closing, so the partial states under test hold
 * still while they are checked.
 */
using System.Collections;
using System.Text;
using Pivra.Engine;
using Pivra.Engine.Tests.Core;
using Pivra.Testing;

namespace Pivra.Engine.Tests.Net;

/// <summary>Requests run from routines of a headless world that steps frames, as the system polls them.</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Bounds both sides of an exchange: the frame loop in StepUntil and the waits inside the
    /// server handlers. A request that never ends therefore fails its test instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// constructor creates the host object.
    /// </summary>
    private readonly TestWorld _t = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly RecordingBehaviour _host;

    public WebRequestTests() => _host = new SceneObject("host").AddComponent<RecordingBehaviour>();

    public void Dispose()
    {
        _server.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void Progress_rises_with_the_bytes_of_a_known_length_and_is_one_when_done()
    {
        var body = Pattern(100_000);
        // Starts at zero, so the handler stops after its first 40,000 bytes until the test
        // releases it. That keeps the progress fixed at 40,000 / 100,000 = 0.4 while it is
        // checked.
        var release = new SemaphoreSlim(0);
        _server.Map("/known", async x =>
        {
            await x.WriteHeadAsync(200, "OK", body.Length);
            await x.WriteAsync(body[..40_000]);
            await release.WaitAsync(Limit);
            await x.WriteAsync(body[40_000..]);
        });

        var (request, finished) = RunInRoutine(WebRequest.Get(_server.Url("/known")));
        Assert.True(StepUntil(() => request.DownloadedBytes >= 40_000));
        // The extra frame gives the routine a chance to resume too early; with 60,000 bytes still
        // held back, the request must stay unfinished.
        _t.Step();
        Assert.False(request.IsDone);
        Assert.InRange(request.Progress, 0.39f, 0.41f);
        release.Release();
        Assert.True(StepUntil(() => finished()));
        Assert.Equal(1f, request.Progress);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body, request.Bytes);
    }

    [Fact]
    public void Progress_of_an_unknown_length_rises_below_one_until_done()
    {
        var release = new SemaphoreSlim(0);
        _server.Map("/chunked", async x =>
        {
            // A null length sends a head that announces no size, so the client cannot compute a
            // fraction and has to estimate progress.
            await x.WriteHeadAsync(200, "OK", null);
            for (var i = 0; i < 3; i++)
            {
                await x.WriteChunkAsync(Pattern(50_000));
                // The handler waits after each of its three chunks, so it needs three releases:
                // two come from the loop below and the last lets it write the end of the body.
                await release.WaitAsync(Limit);
            }

            await x.EndChunksAsync();
        });

        var (request, finished) = RunInRoutine(WebRequest.Get(_server.Url("/chunked")));
        var seen = new List<float>();
        for (var step = 1; step <= 2; step++)
        {
            var bytes = step * 50_000;
            // The next chunk is withheld until the release below, so progress is sampled at 50,000
            // bytes and then at 100,000, never at a point that depends on timing.
            Assert.True(StepUntil(() => request.DownloadedBytes >= bytes));
            seen.Add(request.Progress);
            release.Release();
        }

        Assert.True(StepUntil(() => request.DownloadedBytes >= 150_000));
        // The whole body has arrived but its end marker has not, so the request must not count as
        // done, nor its progress reach one.
        Assert.False(request.IsDone);
        seen.Add(request.Progress);

        release.Release();
        Assert.True(StepUntil(() => finished()));
        Assert.All(seen, p => Assert.InRange(p, 0.01f, 0.999f));
        // Comparing with the sorted copy allows equal neighbours; the next line adds that the
        // first two samples must truly rise.
        Assert.Equal(seen.Order(), seen);
        Assert.True(seen[1] > seen[0]);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(150_000, request.Bytes.Length);
    }

    [Theory]
    [InlineData(1024 * 1024)]
    [InlineData(2 * 1024 * 1024 + 12_345)]
    [InlineData(70 * 1024 * 1024)]
    public void A_body_over_a_buffer_block_arrives_whole_with_or_without_its_length(int length)
    {
        var body = Pattern(length);
        _server.Map("/big-chunked", async x =>
        {
            await x.WriteHeadAsync(200, "OK", null);
            // Writes pieces of 100,000 bytes with the last one clipped to the end: a body of
            // 1,048,576 bytes goes out as ten full chunks and one of 48,576.
            for (var offset = 0; offset < body.Length; offset += 100_000)
            {
                await x.WriteChunkAsync(body[offset..Math.Min(body.Length, offset + 100_000)]);
            }

            await x.EndChunksAsync();
        });
        _server.Map("/big-known", x => x.RespondAsync(200, "OK", body));

        var chunked = WebRequest.Get(_server.Url("/big-chunked"));
        // The limit equals the body length exactly, so this also pins that a body of MaxBytes is
        // still accepted.
        chunked.MaxBytes = length;
        Assert.Equal(body, Finish(chunked).Bytes);
        var known = WebRequest.Get(_server.Url("/big-known"));
        known.MaxBytes = length;
        Assert.Equal(body, Finish(known).Bytes);
    }

    [Fact]
    public void A_status_of_400_or_more_is_an_error_with_its_status_line_and_keeps_the_body()
    {
        _server.Map("/gone", x => x.RespondAsync(410, "Gone", "gone for good"u8.ToArray()));

        // No handler is mapped for this path; the expected status line and text are the server's
        // own answer to an unknown route.
        var missing = Finish(WebRequest.Get(_server.Url("/missing")));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal("no route", missing.Text);

        var gone = Finish(WebRequest.Get(_server.Url("/gone")));
        Assert.Equal("HTTP/1.1 410 Gone", gone.Error);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(204)]
    [InlineData(399)]
    public void Statuses_below_400_are_no_error(int status)
    {
        _server.Map("/status", x => x.RespondAsync(status, "Whatever", []));
        var request = Finish(WebRequest.Get(_server.Url("/status")));
        Assert.Null(request.Error);
        Assert.Equal(status, request.ResponseCode);
    }

    [Fact]
    public void Abort_mid_transfer_ends_the_request_at_once_and_closes_the_connection()
    {
        using var closed = new ManualResetEventSlim();
        _server.Map("/slow", async x =>
        {
            // Announces far more than it sends, so the transfer is certain to be unfinished when
            // the abort comes.
            await x.WriteHeadAsync(200, "OK", 1_000_000);
            await x.WriteAsync(Pattern(10_000));
            await x.WaitForCloseAsync(Limit);
            closed.Set();
        });

        var (request, finished) = RunInRoutine(WebRequest.Get(_server.Url("/slow")));
        Assert.True(StepUntil(() => request.DownloadedBytes >= 10_000));
        request.Abort();
        // Read with no frame in between: Abort itself must complete the request and drop the
        // 10,000 bytes received. The waiting routine resumes only in the frame stepped below.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Empty(request.Bytes);
        _t.Step();
        Assert.True(finished());
        Assert.True(closed.Wait(Limit), "the server never saw the connection close");
        // Checked again once the connection is down, because the broken transfer's own failure
        // must not replace the abort error.
        Assert.Equal(WebRequest.AbortedError, request.Error);
    }

    [Fact]
    public void A_request_is_released_when_its_routine_ends_or_is_stopped()
    {
        using var closed = new ManualResetEventSlim();
        _server.Map("/small", x => x.RespondAsync(200, "OK", "hello"u8.ToArray()));
        _server.Map("/endless", async x =>
        {
            await x.WriteHeadAsync(200, "OK", null);
            await x.WriteChunkAsync(Pattern(1000));
            await x.WaitForCloseAsync(Limit);
            closed.Set();
        });

        WebRequest? kept = null;
        string? text = null;
        IEnumerator Fetch(string path)
        {
            // The using declaration puts the disposal in the iterator's cleanup, which runs when
            // the routine reaches its end and also when a stopped routine's iterator is disposed.
            // The request is copied to kept so that the test can examine it after that.
            using var request = WebRequest.Get(_server.Url(path));
            kept = request;
            yield return request.Send();
            text = request.Text;
        }

        var routine = _host.StartCoroutine(Fetch("/small"));
        Assert.True(StepUntil(() => routine.IsFinished));
        Assert.Equal("hello", text);
        // The text was copied inside the routine before disposal; reading the content afterwards
        // must throw.
        Assert.Throws<ObjectDisposedException>(() => kept!.Bytes);

        routine = _host.StartCoroutine(Fetch("/endless"));
        // Relies on StartCoroutine running the routine up to its first yield; otherwise kept would
        // still hold the disposed request of the first run.
        var endless = kept!;
        Assert.True(StepUntil(() => endless.DownloadedBytes > 0));
        _host.StopCoroutine(routine);
        // IsDone stays readable on a disposed request, while Bytes throws.
        Assert.True(endless.IsDone);
        Assert.Throws<ObjectDisposedException>(() => endless.Bytes);
        Assert.True(closed.Wait(Limit), "stopping the routine left the transfer running");
    }

    [Fact]
    public void Post_sends_its_body_content_type_and_headers()
    {
        // Echoes method, content type, one optional header and body, joined by bars, so a single
        // string comparison covers what went over the wire. A missing X-Device shows as a dash.
        _server.Map("/echo", x => x.RespondAsync(200, "OK", Encoding.UTF8.GetBytes(
            $"{x.Method}|{x.Headers["Content-Type"]}|{x.Headers.GetValueOrDefault("X-Device", "-")}|{Encoding.UTF8.GetString(x.Body)}")));

        var json = WebRequest.Post(_server.Url("/echo"), "{\"name\":\"Zoë\"}", "application/json");
        json.SetRequestHeader("X-Device", "desk");
        Assert.Equal("POST|application/json|desk|{\"name\":\"Zoë\"}", Finish(json).Text);

        var raw = WebRequest.Post(_server.Url("/echo"), [1, 2, 3], "application/octet-stream");
        // A content type set as a header must win over the one passed to Post.
        raw.SetRequestHeader("Content-Type", "text/plain");
        Assert.Equal("POST|text/plain|-|\u0001\u0002\u0003", Finish(raw).Text);
    }

    [Fact]
    public void Text_is_utf8_with_a_leading_byte_order_mark_skipped()
    {
        // Only the mark at the very start is skipped: the U+FEFF at the end of the text is content
        // and must survive. Bytes keeps everything, here 3 + 11 = 14 bytes.
        _server.Map("/bom", x => x.RespondAsync(200, "OK", [0xEF, 0xBB, 0xBF, .. "Grüße \uFEFF"u8.ToArray()]));
        var request = Finish(WebRequest.Get(_server.Url("/bom")));
        Assert.Equal("Grüße \uFEFF", request.Text);
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("Grüße \uFEFF"), request.Bytes.Length);
    }

    [Fact]
    public void Transport_failures_and_stalls_are_errors_without_bytes()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection is refused.
        var closedPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closedPort.Start();
        var port = ((System.Net.IPEndPoint)closedPort.LocalEndpoint).Port;
        closedPort.Stop();
        var refused = Finish(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.False(string.IsNullOrWhiteSpace(refused.Error));
        // No response ever arrived, so the code stays zero.
        Assert.Equal(0, refused.ResponseCode);
        Assert.Empty(refused.Bytes);
        Assert.Equal("", refused.Text);

        // A body cut short of its announced length is a failure, not a shorter success.
        _server.Map("/short", async x =>
        {
            await x.WriteHeadAsync(200, "OK", 1000);
            // The handler returns after 10 of the 1,000 announced bytes, which ends the response
            // early.
            await x.WriteAsync(Pattern(10));
        });
        var cut = Finish(WebRequest.Get(_server.Url("/short")));
        Assert.Equal(WebRequest.CutShortError(10, 1000), cut.Error);
        Assert.Empty(cut.Bytes);

        // A peer that answers a TLS hello with plain text fails the handshake.
        var plainText = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        plainText.Start();
        _ = Task.Run(async () =>
        {
            using var peer = await plainText.AcceptTcpClientAsync();
            await peer.GetStream().WriteAsync("HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray());
        });
        var handshake = Finish(WebRequest.Get($"https://127.0.0.1:{((System.Net.IPEndPoint)plainText.LocalEndpoint).Port}/x"));
        plainText.Stop();
        Assert.False(string.IsNullOrWhiteSpace(handshake.Error));
        Assert.Equal(0, handshake.ResponseCode);

        _server.Map("/stall", async x =>
        {
            await x.WriteHeadAsync(200, "OK", 100);
            await x.WriteAsync(Pattern(10));
            await x.WaitForCloseAsync(Limit);
        });
        var stalled = WebRequest.Get(_server.Url("/stall"));
        // Far below the 30 seconds the handler waits, so it is the client that gives up first.
        stalled.IdleTimeout = TimeSpan.FromMilliseconds(300);
        Assert.Equal("Request timeout", Finish(stalled).Error);
        Assert.Empty(stalled.Bytes);
    }

    [Fact]
    public void Redirects_are_followed()
    {
        // The redirect names a path without a host, which the client has to resolve against the
        // address it asked for. The result must describe the final response, not the 302.
        _server.Map("/moved", x => x.RespondAsync(302, "Found", [], "Location: /target"));
        _server.Map("/target", x => x.RespondAsync(200, "OK", "arrived"u8.ToArray()));
        var request = Finish(WebRequest.Get(_server.Url("/moved")));
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("arrived", request.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Addresses_of_other_kinds_are_errors(string url)
    {
        // Bad addresses, the empty one included, must surface as the error of a finished request
        // and not as an exception from Get or Send.
        var request = Finish(WebRequest.Get(url));
        Assert.StartsWith("Unsupported address", request.Error);
    }

    [Fact]
    public void File_addresses_take_the_path_literally()
    {
        var dir = Directory.CreateTempSubdirectory("pivra-net-");
        try
        {
            // The name holds a real space, a literal %20 and a #. Treating the address as an
            // ordinary URL would turn %20 into a space and cut the path at the #, and the file
            // would not be found.
            var path = Path.Combine(dir.FullName, "a b%20c#d.bin");
            var content = Pattern(5000);
            File.WriteAllBytes(path, content);

            var found = Finish(WebRequest.Get("file://" + path));
            Assert.Null(found.Error);
            Assert.Equal(content, found.Bytes);
            // A file that was read reports 200 although no server took part, so callers can check
            // files and web responses alike.
            Assert.Equal(200, found.ResponseCode);

            var escaped = Finish(WebRequest.Get("file://" + Path.Combine(dir.FullName, "a%20b%20c#d.bin")));
            Assert.StartsWith("Cannot find file: ", escaped.Error);

            var missing = Finish(WebRequest.Get("file://" + Path.Combine(dir.FullName, "missing.bin")));
            Assert.StartsWith("Cannot find file: ", missing.Error);
            Assert.Empty(missing.Bytes);

            Assert.StartsWith("Not an absolute file address", Finish(WebRequest.Get("file://relative/x.bin")).Error);
            // Posting to a file address ends in an error even though the file exists.
            Assert.NotNull(Finish(WebRequest.Post("file://" + path, "x", "text/plain")).Error);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Misuse_is_refused()
    {
        var request = WebRequest.Get(_server.Url("/missing"));
        // A line break in a value would start a header line of its own, and a space is not allowed
        // in a name. Both are rejected when set, and the request can still be sent afterwards.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Bad", "a\r\nInjected: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "v"));
        Finish(request);
        // A request can be sent once, and its headers are fixed from then on.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "v"));
    }

    private static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            // Mixing in i >> 8 makes neighbouring blocks of 256 bytes differ: index 0 gives 0 and
            // index 256 gives 1, so a shifted or swapped block shows up. From index 69,273,667 on,
            // which the 70 MiB case reaches, i * 31 overflows int and wraps; the cast keeps only
            // the low byte, so the value is unaffected.
            bytes[i] = (byte)((i * 31) ^ (i >> 8));
        }

        return bytes;
    }

    /// <summary>Runs <c>yield return request.Send()</c> in a routine; the function tells whether it resumed.</summary>
    private (WebRequest Request, Func<bool> Finished) RunInRoutine(WebRequest request)
    {
        var resumed = false;
        IEnumerator Body()
        {
            yield return request.Send();
            resumed = true;
        }

        _host.StartCoroutine(Body());
        // The returned function reads the captured variable itself, so it turns true in the frame
        // in which the routine passes its yield.
        return (request, () => resumed);
    }

    /// <summary>
    /// Runs a request to its end and returns it undisposed, so that callers can read its result. It
    /// waits for the routine to resume, not just for IsDone, which proves that the yield came back.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        var (_, finished) = RunInRoutine(request);
        Assert.True(StepUntil(finished), "the request never finished");
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>Steps frames, giving the transfer thread real time between them.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < Limit)
        {
            // Tested before stepping, so a condition that already holds costs no frame.
            if (condition())
            {
                return true;
            }

            _t.Step();
            Thread.Sleep(1);
        }

        // One last look, because the final step may have met the condition just as the time ran
        // out.
        return condition();
    }
}
