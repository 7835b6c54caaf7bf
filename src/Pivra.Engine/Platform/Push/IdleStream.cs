/*
 * Lets a long-lived stream run for as long as data keeps coming: PushClient starts the deadline on
 * the idle source, and each completed read here restarts it in full.
 */
namespace Pivra.Engine;

/// <summary>A read-only stream that pushes its cancellation deadline back each time bytes arrive.</summary>
internal sealed class IdleStream(Stream inner, CancellationTokenSource idle, TimeSpan timeout) : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // The caller must pass the idle source's token, as it is not linked in here; without it a
        // passed deadline would not end the wait.
        var read = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        idle.CancelAfter(timeout);
        return read;
    }

    /// <summary>
    /// Blocks the calling thread on ReadAsync, so synchronous reads restart the deadline too.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
