/*
 * Forwards writes to an inner stream and counts the bytes itself, since it cannot ask for a
 * position once seeking is denied. Disposing it leaves the inner stream open, so the caller can
 * still read what was written.
 */
namespace Pivra.App.Tests.Content;

/// <summary>A write-only stream that hides seeking, so an archive writer must stream its entries.</summary>
internal sealed class ForwardOnlyStream(Stream inner) : Stream
{
    /// <summary>
    /// Starts at zero wherever the inner stream stands.
    /// </summary>
    private long _position;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _position;
        set => throw new NotSupportedException();
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        inner.Write(buffer, offset, count);
        // Added after the write, so a write that throws is not counted.
        _position += count;
    }
}
