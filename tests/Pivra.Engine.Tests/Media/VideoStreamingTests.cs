/*
 * Plays clips over HTTP from a small in-process server and checks the events, size, last frame and
 * logged errors. RangeServer accepts connections on one thread and answers each on the thread
 * pool, recording the paths and Range headers the tests inspect afterwards. One clip comes from
 * the shared fixture; the other is made by ffmpeg with its MP4 index at the end, which forces the
 * player to ask for a later byte range.
 */
using System.Net;
using System.Net.Sockets;
using Pivra.Engine;

namespace Pivra.Engine.Tests.Media;

[Collection(PlayerCollection.Name)]
public sealed class VideoStreamingTests(ClipFixture clips) : IClassFixture<ClipFixture>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Streams_a_clip_from_a_server_that_answers_byte_ranges(bool indexAtFront)
    {
        // The server is declared before the world, so the world, with its player, is disposed
        // first and the server is still up while that happens.
        using var server = new RangeServer(File.ReadAllBytes(indexAtFront ? clips.Short : IndexAtEnd(clips.Directory)));
        using var t = new MediaWorld();
        var player = t.AddPlayer(server.Address + "videos/short.mp4?token=secret");
        var firstFrames = 0;
        var ends = 0;
        player.FirstFrameReady += _ => firstFrames++;
        player.LoopPointReached += _ => ends++;

        Assert.True(t.StepUntil(() => ends > 0));

        Assert.Equal((1, 1), (firstFrames, ends));
        Assert.Equal(indexAtFront ? (160, 120) : (320, 240), (player.Width, player.Height));
        // The generated clip has 4 × 30 = 120 frames, so a last frame of 115 to 119 means it
        // played to within a few frames of its end.
        Assert.InRange(player.Frame, indexAtFront ? 55 : 115, indexAtFront ? 59 : 119);
        Assert.Contains(server.Requests, r => r.StartsWith("/videos/short.mp4", StringComparison.Ordinal));
        Assert.Contains(server.Ranges, r => r.StartsWith("bytes=", StringComparison.Ordinal));
        if (!indexAtFront)
        {
            // The index was fetched from the end of the file before the media data.
            Assert.True(server.Ranges.Any(r => !r.StartsWith("bytes=0-", StringComparison.Ordinal)), string.Join(" | ", server.Ranges));
        }
    }

    [Fact]
    public void A_missing_stream_is_logged_without_its_query_and_raises_nothing()
    {
        // The body can be empty because a path starting with "/gone" gets a 404 before the body is
        // looked at.
        using var server = new RangeServer([]);
        using var t = new MediaWorld();
        var player = t.AddPlayer(server.Address + "gone.mp4?token=secret");
        var events = 0;
        player.FirstFrameReady += _ => events++;
        player.LoopPointReached += _ => events++;

        Assert.True(t.StepUntil(() => t.LogSink.Entries.Any(e => e.Level == LogLevel.Error), 30));

        var error = Assert.Single(t.LogSink.Entries, e => e.Level == LogLevel.Error).Message;
        // The message must still name the server and path, so that the failure can be traced; only
        // the query is left out.
        Assert.Contains(server.Address + "gone.mp4", error);
        Assert.DoesNotContain("secret", error);
        Assert.Equal(0, events);
    }

    /// <summary>
    /// A detailed 320 × 240 clip of 4 s with the MP4 index after the media data (ffmpeg's default), large
    /// enough that a player must seek to the end for the index rather than read through.
    /// </summary>
    private static string IndexAtEnd(string folder)
    {
        // A random name keeps calls that share the fixture's folder from writing to the same file.
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".mp4");
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=s=320x240:r=30:d=4",
                     "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-f", "mp4", path,
                 })
        {
            info.ArgumentList.Add(a);
        }

        using var process = System.Diagnostics.Process.Start(info)!;
        // Standard error is drained before waiting: ffmpeg would block on a full pipe and never
        // exit if the wait came first.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        return path;
    }

    /// <summary>Serves one file at every path but "/gone…", honouring single byte ranges.</summary>
    private sealed class RangeServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _body;
        private readonly Thread _thread;

        public RangeServer(byte[] body)
        {
            _body = body;
            // Port 0 makes the system pick a free port, which HttpListener cannot do itself. The
            // probe has to let go of the port before the listener binds it, so another process may
            // take it in between; a failed start is caught on attempts 0 to 9 and propagates after
            // that.
            for (var attempt = 0; ; attempt++)
            {
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                var port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                Address = $"http://127.0.0.1:{port}/";
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add(Address);
                try
                {
                    _listener.Start();
                    break;
                }
                catch (HttpListenerException) when (attempt < 10)
                {
                }
            }

            // The thread starts only once the listener is running, since Serve leaves its loop as
            // soon as IsListening is false. As a background thread it cannot keep the test process
            // alive.
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public string Address { get; private set; } = "";

        /// <summary>
        /// Pool threads add to both this list and Ranges, and the lock on Requests guards the two
        /// together.
        /// </summary>
        public List<string> Requests { get; } = [];

        public List<string> Ranges { get; } = [];

        private void Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    // Blocks until a connection arrives; stopping the listener makes it throw,
                    // which is how the thread ends.
                    context = _listener.GetContext();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                // Answering on the pool lets a new connection be served while an earlier one is
                // still being written, as happens when the player seeks.
                ThreadPool.QueueUserWorkItem(_ => Answer(context));
            }
        }

        private void Answer(HttpListenerContext context)
        {
            var request = context.Request;
            var response = context.Response;
            try
            {
                lock (Requests)
                {
                    Requests.Add(request.Url!.PathAndQuery);
                    if (request.Headers["Range"] is { } r)
                    {
                        Ranges.Add(r);
                    }
                }

                if (request.Url!.AbsolutePath.StartsWith("/gone", StringComparison.Ordinal))
                {
                    response.StatusCode = 404;
                    response.Close();
                    return;
                }

                // Both ends are inclusive and default to the whole body. For a body of 1000 bytes,
                // "bytes=200-" gives start 200 and end 999: status 206, "bytes 200-999/1000" and a
                // length of 800. Without a Range header the status stays 200.
                long start = 0;
                long end = _body.Length - 1;
                if (request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal))
                {
                    var parts = range["bytes=".Length..].Split('-');
                    start = long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    // An empty second part means "to the end"; a given end is cut to the last byte
                    // of the body.
                    if (parts[1].Length > 0)
                    {
                        end = Math.Min(end, long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                    }

                    // A start at or past the end has no bytes to send, so the answer is 416 with
                    // the full length, from which a client can correct itself.
                    if (start >= _body.Length)
                    {
                        response.StatusCode = 416;
                        response.Headers["Content-Range"] = $"bytes */{_body.Length}";
                        response.Close();
                        return;
                    }

                    response.StatusCode = 206;
                    response.Headers["Content-Range"] = $"bytes {start}-{end}/{_body.Length}";
                }

                response.Headers["Accept-Ranges"] = "bytes";
                response.ContentType = "video/mp4";
                response.ContentLength64 = end - start + 1;
                response.OutputStream.Write(_body, (int)start, (int)(end - start + 1));
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The player closed the connection (it seeks by reopening).
            }
        }

        public void Dispose()
        {
            // Stopping comes first because it releases the GetContext call that the thread is
            // waiting in; the join would otherwise run into its five-second limit.
            _listener.Stop();
            _listener.Close();
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }
}
