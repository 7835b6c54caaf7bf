/*
 * Joins fixed-size blocks into one array once writing is done. The array and memory writes both
 * end in the span overload of Write, which alone changes the blocks and counters. It keeps every
 * block but the last full, and ToArray relies on that.
 */
namespace Pivra.Engine;

/// <summary>
/// A write-only stream that keeps what it is given in blocks of 1 MiB, so a body of unknown length grows
/// without the doubling and copying of a single buffer; <see cref="ToArray"/> makes the one exact copy.
/// </summary>
internal sealed class BlockStream : Stream
{
    private const int BlockSize = 1024 * 1024;

    private readonly List<byte[]> _blocks = [];
    /// <summary>
    /// Bytes used in the last block; starting as if full makes the first write add a block, so an
    /// empty list is never indexed.
    /// </summary>
    private int _lastLength = BlockSize;
    private long _length;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public byte[] ToArray()
    {
        var result = new byte[_length];
        var offset = 0;
        for (var i = 0; i < _blocks.Count; i++)
        {
            // After 2.5 MiB, three blocks give 1, 1 and 0.5 MiB, leaving out the last one's unused
            // tail.
            var length = i == _blocks.Count - 1 ? _lastLength : BlockSize;
            _blocks[i].AsSpan(0, length).CopyTo(result.AsSpan(offset));
            offset += length;
        }

        return result;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            if (_lastLength == BlockSize)
            {
                _blocks.Add(new byte[BlockSize]);
                _lastLength = 0;
            }

            // With 10 bytes free and 25 to write, this takes 10 and the next pass opens a block
            // for 15.
            var take = Math.Min(buffer.Length, BlockSize - _lastLength);
            buffer[..take].CopyTo(_blocks[^1].AsSpan(_lastLength));
            _lastLength += take;
            _length += take;
            buffer = buffer[take..];
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // Copied before returning, so BodyBuffer.CopyAsync can refill its chunk at once.
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
