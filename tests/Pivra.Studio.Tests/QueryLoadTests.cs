/*
 * Drives a running server over HTTP while watching, and sometimes occupying, the gate that bounds
 * concurrent queries. Taking a slot directly through EnterAsync makes the server busy on demand,
 * so refusal and waiting are tested without racing a real recognition. Disposing what EnterAsync
 * returned gives the slot back. Frames show the one demo card, so an accepted query must also name
 * it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Pivra.Bench;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

/// <summary>Recognition queries work within a bound: a few wait for a slot, the rest are told to come back.</summary>
public sealed class QueryLoadTests
{
    /// <summary>
    /// Posts the picture as the form field "image" and reads the answer before the response is
    /// disposed. The retry value is null when the header is absent or holds a date instead of a
    /// number of seconds.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? RetryAfter, JsonNode? Body)> QueryAsync(StudioServer server, byte[] image)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(image);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(part, "image", "frame.jpg");
        using var response = await server.Http.PostAsync(server.Url("/v1/query"), form);
        var retry = response.Headers.RetryAfter?.Delta is { } delta ? ((int)delta.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        return (response.StatusCode, retry, JsonNode.Parse(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// The card's long side is two thirds of the view's height: 320 pixels in the default 480, 2048
    /// in a view 3072 high.
    /// </summary>
    private static byte[] CardView(int seed, int width = 640, int height = 480)
    {
        using var card = DemoFolder.CardImage(0);
        using var view = StudioSyntheticCards.View(card, seed, new(LongSide: height * 2 / 3, Tilt: 0.1, RotationDegrees: 10, BlurSigma: 0, Brightness: 1, Covered: 0), width, height);
        return StudioSyntheticCards.Jpeg(view, 60);
    }

    /// <summary>Waits for the server to reach a state; the limit only keeps a broken server from hanging the run.</summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddMinutes(1);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "the server never reached the state waited for");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task WithEverySlotTakenAndNoRoomToWaitAQueryIsRefusedWithRetryAfter()
    {
        await using var server = await StudioServer.StartAsync(cards: 1, configure: o => (o.MaxConcurrentQueries, o.MaxWaitingQueries) = (1, 0));
        var frame = CardView(1);

        // The slot is held for the whole block, so with no place to wait the query inside must be
        // refused at once.
        using (var held = await server.Host.Queries.EnterAsync(CancellationToken.None))
        {
            Assert.NotNull(held);
            var (status, retryAfter, body) = await QueryAsync(server, frame);

            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal("1", retryAfter);
            Assert.Equal("busy", (string)body!["error"]!);
            Assert.Equal(1, server.Host.Queries.Refused);
        }

        // The slot is free again here. The same frame now succeeds, which shows that load caused
        // the refusal and not the picture.
        var (after, _, result) = await QueryAsync(server, frame);
        Assert.Equal(HttpStatusCode.OK, after);
        Assert.Equal(DemoFolder.Id(0), (string)result!["results"]![0]!["target_id"]!);
    }

    [Fact]
    public async Task AQueryWaitsForASlotWhileTheWaitHasRoomAndIsRefusedWhenItIsFullOrTooLong()
    {
        // Five minutes is far longer than the test needs, so the waiting query cannot time out and
        // be mistaken for one refused for lack of room.
        await using var server = await StudioServer.StartAsync(
            cards: 1,
            configure: o => (o.MaxConcurrentQueries, o.MaxWaitingQueries, o.MaxQueryWait) = (1, 1, TimeSpan.FromMinutes(5)));
        var gate = server.Host.Queries;
        var frame = CardView(2);

        var held = await gate.EnterAsync(CancellationToken.None);
        var waiting = QueryAsync(server, frame);
        // The first query must be in the waiting place before the second is sent, or the second
        // could take it and the two outcomes would swap.
        await WaitUntilAsync(() => gate.Waiting == 1);

        // The one place to wait is taken: the next query is refused at once.
        var (refused, retryAfter, _) = await QueryAsync(server, frame);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "1"), (refused, retryAfter));
        Assert.False(waiting.IsCompleted);

        // Giving the slot back is what lets the waiting query run; awaiting it before this would
        // hang until its wait ran out.
        held!.Dispose();
        var (status, _, body) = await waiting;
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(DemoFolder.Id(0), (string)body!["results"]![0]!["target_id"]!);

        // A wait that runs out is refused too.
        await using var impatient = await StudioServer.StartAsync(
            cards: 1,
            configure: o => (o.MaxConcurrentQueries, o.MaxWaitingQueries, o.MaxQueryWait) = (1, 1, TimeSpan.FromMilliseconds(50)));
        // The slot stays taken until the answer arrives, so the query gets the waiting place and
        // can only leave it when the 50 ms are over.
        using (await impatient.Host.Queries.EnterAsync(CancellationToken.None))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await QueryAsync(impatient, frame)).Status);
        }
    }

    [Fact]
    public async Task ManyConcurrentLargeQueriesNeverDecodeMoreAtOnceThanTheBound()
    {
        const int bound = 2;
        // Of 16 queries at most 2 run, leaving 14 or so to wait. That fits the 64 places, so a
        // refusal here would be an error.
        await using var server = await StudioServer.StartAsync(
            cards: 1,
            configure: o => (o.MaxConcurrentQueries, o.MaxWaitingQueries, o.MaxQueryWait) = (bound, 64, TimeSpan.FromMinutes(5)));
        var frame = CardView(3, 4096, 3072);
        // A frame over the size limit would be refused before the load mattered.
        Assert.True(frame.Length <= 512 * 1024, $"{frame.Length} bytes");

        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => QueryAsync(server, frame))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.All(answers, a => Assert.Equal(DemoFolder.Id(0), (string)a.Body!["results"]![0]!["target_id"]!));
        // A peak of at least 1 shows the queries passed through the gate, and none in flight
        // afterwards shows the slots came back.
        Assert.InRange(server.Host.Queries.Peak, 1, bound);
        Assert.Equal(0, server.Host.Queries.InFlight);
    }
}
