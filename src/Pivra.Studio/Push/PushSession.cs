using System.Threading.Channels;

namespace Pivra.Studio.Push;

/// <summary>
/// One open event stream of a device: a bounded queue of what is to be written to it. A stream that falls
/// behind by more than the queue holds is closed; its device catches up from the store when it reconnects.
/// </summary>
public sealed class PushSession
{
    public const int QueueCapacity = 256;

    private readonly Channel<StoredPush> _queue = Channel.CreateBounded<StoredPush>(
        new BoundedChannelOptions(QueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

    public PushSession(string token)
    {
        Token = token;
    }

    public string Token { get; }

    public ChannelReader<StoredPush> Reader => _queue.Reader;

    /// <summary>Queues a notification; a full queue closes the stream rather than wait for a slow reader.</summary>
    public void Offer(StoredPush item)
    {
        if (!_queue.Writer.TryWrite(item))
        {
            Close();
        }
    }

    /// <summary>Queues a keepalive unless the queue already has something to write.</summary>
    public void KeepAlive()
    {
        if (_queue.Reader.Count == 0)
        {
            _queue.Writer.TryWrite(new StoredPush(0, null));
        }
    }

    /// <summary>Ends the stream after what is already queued.</summary>
    public void Close() => _queue.Writer.TryComplete();
}
