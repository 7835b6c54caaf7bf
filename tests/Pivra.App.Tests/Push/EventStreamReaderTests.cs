/*
 * Feeds UTF-8 text through ServerSentEventReader and checks the events it returns and the bounds
 * it enforces, and separately checks the delays of ReconnectBackoff. ReadAll collects events until
 * the reader returns null at the end of the stream, while ChunkedStream caps each read so that
 * lines are cut across reads.
 */
using System.Text;
using Pivra.Engine;

namespace Pivra.App.Tests;

/// <summary>The bounded event-stream reader on real bytes: what it hands on, and where it stops.</summary>
public sealed class EventStreamReaderTests
{
    private static async Task<List<ServerSentEvent>> ReadAll(string text, int maxLine = 1024, int maxEvent = 1024, int chunk = 3)
    {
        var reader = new ServerSentEventReader(new ChunkedStream(Encoding.UTF8.GetBytes(text), chunk), maxLine, maxEvent);
        var events = new List<ServerSentEvent>();
        while (await reader.ReadAsync(CancellationToken.None) is { } e)
        {
            events.Add(e);
        }

        return events;
    }

    /// <summary>
    /// Expected entries read id|event|data. Keepalive comments yield nothing, a missing event name
    /// becomes message, and two data lines are joined by a newline. An event without data and one
    /// cut off before its blank line are both dropped. A single space after the colon is optional
    /// and not part of the data.
    /// </summary>
    public static TheoryData<string, string[]> Streams => new()
    {
        { "id: 1\nevent: notification\ndata: {\"a\":1}\n\n", ["1|notification|{\"a\":1}"] },
        { "id: 1\r\nevent: notification\r\ndata: x\r\n\r\n", ["1|notification|x"] },
        { ": keepalive\n\n: keepalive\n\nid: 2\ndata: one\ndata: two\n\n", ["2|message|one\ntwo"] },
        { "id: 3\nevent: notification\n\n", [] },
        { "id: 4\ndata: cut off before the blank line", [] },
        { "data:no space\n\ndata: é ü\n\n", ["|message|no space", "|message|é ü"] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public async Task Events_are_handed_on_whole_and_only_when_ended(string text, string[] expected)
    {
        var events = await ReadAll(text);
        Assert.Equal(expected, events.Select(e => e.Id + "|" + e.Event + "|" + e.Data).ToArray());
    }

    /// <summary>
    /// The first row has no newline, so it is refused although its line never ends. In the second
    /// each line is exactly 16 bytes and passes the line bound, but the joined data grows from 10
    /// to 21 to 32 bytes, past 24.
    /// </summary>
    [Theory]
    [InlineData(": " + "a line that never ends and runs past the bound", "A line of the event stream is longer than 16 bytes.")]
    [InlineData("data: 0123456789\ndata: 0123456789\ndata: 0123456789\n\n", "An event's data is longer than 24 bytes.")]
    public async Task Streams_past_the_bounds_are_refused(string text, string message)
    {
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => ReadAll(text, maxLine: 16, maxEvent: 24));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Without jitter both bounds are equal, so the wait must be exact; 0.5 may cut it by up to
    /// half. After 800 the doubled 1600 is held at 1000.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 100, 200, 400, 800, 1000, 1000 })]
    [InlineData(0.5, new[] { 50, 100, 200, 400, 500, 500 })]
    public void Waits_double_up_to_the_cap_and_jitter_only_shortens_them(double jitter, int[] shortest)
    {
        var backoff = new ReconnectBackoff(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(1000), jitter, new Random(7));
        var longest = new[] { 100, 200, 400, 800, 1000, 1000 };
        for (var i = 0; i < longest.Length; i++)
        {
            var wait = backoff.Next().TotalMilliseconds;
            Assert.InRange(wait, shortest[i], longest[i]);
        }

        // After a reset the wait is back at 100 ms or less; without it, it would stay at 500 or
        // more.
        backoff.Reset();
        Assert.InRange(backoff.Next().TotalMilliseconds, shortest[0], longest[0]);
    }

    /// <summary>Hands its bytes out a few at a time, as a network stream may.</summary>
    private sealed class ChunkedStream(byte[] bytes, int chunk) : MemoryStream(bytes)
    {
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(chunk, buffer.Length)], cancellationToken);
    }
}
