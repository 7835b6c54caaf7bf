/*
 * Fills a push session's queue first and drains its reader afterwards, so what was kept can be
 * compared exactly. The draining loop ends only once the session is closed, so reaching the
 * assertions proves the closing too.
 */
using Pivra.Studio.Push;

namespace Pivra.Studio.Tests;

public sealed class PushSessionTests
{
    private static StoredPush Item(long seq) => new(seq, new PushNotification(seq.ToString("x32"), "T", "B", new Dictionary<string, string>()));

    [Fact]
    public async Task AStreamThatFallsAQueueBehindIsClosedAfterWhatItHolds()
    {
        var session = new PushSession("0123456789abcdef0123456789abcdef");
        // One offer more than the queue holds, with no reader running. Nothing here calls Close,
        // so that last offer must end the stream.
        for (var seq = 1; seq <= PushSession.QueueCapacity + 1; seq++)
        {
            session.Offer(Item(seq));
        }

        var read = new List<long>();
        await foreach (var item in session.Reader.ReadAllAsync())
        {
            read.Add(item.Seq);
        }

        // The one that did not fit is left to the store; the device gets it when it reconnects.
        Assert.Equal(Enumerable.Range(1, PushSession.QueueCapacity).Select(i => (long)i), read);
    }

    [Fact]
    public async Task AKeepaliveIsQueuedOnlyWhenNothingElseWaits()
    {
        var session = new PushSession("0123456789abcdef0123456789abcdef");
        // The second and third calls find something queued and add nothing.
        session.KeepAlive();
        session.KeepAlive();
        session.Offer(Item(1));
        session.KeepAlive();
        session.Close();

        var read = new List<StoredPush>();
        await foreach (var item in session.Reader.ReadAllAsync())
        {
            read.Add(item);
        }

        Assert.Equal([0L, 1L], read.Select(i => i.Seq));
        Assert.Null(read[0].Notification);
    }
}
