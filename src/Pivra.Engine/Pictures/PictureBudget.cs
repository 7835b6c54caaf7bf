namespace Pivra.Engine.Pictures;

/// <summary>
/// Decoded bytes that several pictures share (those of one model or one bundle): each picture's header
/// claim is taken from what is left before it is decoded, so many pictures cannot together exceed the
/// budget that one may not. Safe to use from several threads.
/// </summary>
public sealed class PictureBudget(PictureLimits limits)
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _skipped = new();
    private long _left = limits.MaxDecodedBytes;

    public PictureLimits Limits { get; } = limits;

    /// <summary>Decoded bytes still free.</summary>
    public long Left => Interlocked.Read(ref _left);

    /// <summary>
    /// Log texts of pictures that were refused and left out, in order, for whoever logs on the main thread
    /// (pictures are often decoded on a worker, whose entries would not reach the world's log).
    /// </summary>
    public IReadOnlyCollection<string> Skipped => _skipped;

    /// <summary>Notes a picture that was refused and left out.</summary>
    public void Skip(string message) => _skipped.Enqueue(message);

    /// <summary>Probes, checks and takes the picture's share, then decodes; throws <see cref="PictureRefusedException"/>.</summary>
    public DecodedPicture Decode(ReadOnlySpan<byte> encoded)
    {
        var info = PictureDecoder.Probe(encoded);
        Take(info);
        return PictureDecoder.Decode(encoded, Limits);
    }

    /// <summary>Checks the header's claims against the limits and what is left, and takes them.</summary>
    public void Take(PictureInfo info)
    {
        PictureDecoder.Check(info, Limits);
        while (true)
        {
            var left = Interlocked.Read(ref _left);
            if (info.DecodedBytes > left)
            {
                throw new PictureRefusedException($"needs {info.DecodedBytes} bytes decoded, over the {left} left of the budget of {Limits.MaxDecodedBytes}");
            }

            if (Interlocked.CompareExchange(ref _left, left - info.DecodedBytes, left) == left)
            {
                return;
            }
        }
    }
}
