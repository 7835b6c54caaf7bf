/*
 * Accepts HTTP queries on a background loop and lets the test script each reply by its number.
 * LoopAsync hands every accepted request to its own ServeAsync task, which records the picture's
 * size and arrival, asks Answer for the reply, waits out any delay and writes it. Requests run
 * concurrently, so the two lists share one lock and the count of finished answers is updated
 * atomically. Dispose cancels first and then closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using OpenCvSharp;

namespace Pivra.Ar.Tests.Support;

/// <summary>
/// A stand-in recognition service on 127.0.0.1 for staging faults the real one does not make: each query is answered
/// by <see cref="Answer"/>, and the size and arrival of every picture received is recorded. It knows no target pictures.
/// </summary>
internal sealed class FakeRecognitionService : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Also serves as the lock for _arrivals. Both lists grow together under it, so the same index
    /// in each describes the same query.
    /// </summary>
    private readonly List<Size> _pictures = [];
    private readonly List<TimeSpan> _arrivals = [];
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private int _answered;
    private readonly Task _loop;

    public FakeRecognitionService()
    {
        _listener = Pivra.Testing.LoopbackListener.Start(out var baseUrl);
        BaseUrl = baseUrl;
        _loop = Task.Run(LoopAsync);
    }

    public string BaseUrl { get; }

    /// <summary>Status code and body for the n-th query (counting from 1).</summary>
    public Func<int, (int Status, string Body, TimeSpan Delay)> Answer { get; set; } = _ => (200, """{"results":[]}""", TimeSpan.Zero);

    /// <summary>
    /// Counts queries whose body has been read in full, whether or not they have been answered.
    /// Compare with Answered to see what is still pending.
    /// </summary>
    public int Queries
    {
        get
        {
            lock (_pictures)
            {
                return _pictures.Count;
            }
        }
    }

    /// <summary>Answers written out in full.</summary>
    public int Answered => Volatile.Read(ref _answered);

    /// <summary>When each query arrived, since the service started.</summary>
    public IReadOnlyList<TimeSpan> Arrivals
    {
        get
        {
            lock (_pictures)
            {
                // A copy is returned so the caller can enumerate it while new queries are being
                // added.
                return _arrivals.ToArray();
            }
        }
    }

    /// <summary>
    /// A body in which no JPEG could be read still has an entry here, of size 0 × 0, so the count
    /// matches Queries.
    /// </summary>
    public IReadOnlyList<Size> Pictures
    {
        get
        {
            lock (_pictures)
            {
                return _pictures.ToArray();
            }
        }
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }

            // Not awaited, so a reply with a long delay does not keep later queries from being
            // accepted.
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        // Other requests get a 404 before anything is recorded, so they neither count as queries
        // nor use up a number passed to Answer.
        if (context.Request.HttpMethod != "POST" || context.Request.Url?.AbsolutePath != "/v1/query")
        {
            context.Response.StatusCode = 404;
            context.Response.Close();
            return;
        }

        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        int n;
        lock (_pictures)
        {
            _pictures.Add(PictureSize(body.ToArray()));
            _arrivals.Add(_clock.Elapsed);
            // Read under the same lock as the add, so concurrent queries each get a distinct
            // number, starting at 1.
            n = _pictures.Count;
        }

        // Called outside the lock, so a test's Answer may read Queries or Pictures, but it can run
        // on several threads at once.
        var (status, text, delay) = Answer(n);
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay);
        }

        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        try
        {
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
            // Reached only after the write and close succeed. A client that hangs up during the
            // delay leaves the count unchanged if the write fails.
            Interlocked.Increment(ref _answered);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
        }
    }

    /// <summary>The JPEG inside the multipart body, decoded for its size.</summary>
    private static Size PictureSize(byte[] body)
    {
        var start = body.AsSpan().IndexOf(new byte[] { 0xFF, 0xD8, 0xFF });
        // The last end marker is used because the same two bytes may occur earlier, as in an
        // embedded thumbnail. The slice adds 2 to include the marker: start 120 and end 5000 give
        // bytes 120 to 5001.
        var end = body.AsSpan().LastIndexOf(new byte[] { 0xFF, 0xD9 });
        if (start < 0 || end < start)
        {
            return default;
        }

        using var image = Cv2.ImDecode(body[start..(end + 2)], ImreadModes.Color);
        return image.Empty() ? default : image.Size();
    }


    public void Dispose()
    {
        // Cancel must come before Close, because the loop's catch filter looks at the token to
        // recognise a shutdown.
        _stop.Cancel();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }
}
