namespace Pivra.Engine;

/// <summary>Collects a response body from a stream, reporting the running total to its request.</summary>
internal static class BodyBuffer
{
    /// <summary>How much of the body's start is kept for a look at what it is.</summary>
    public const int HeadLength = 64;

    private const int ChunkSize = 64 * 1024;

    // A declared length only sizes the first buffer; a larger claim is not trusted up front.
    private const long MaxPreallocation = 64L * 1024 * 1024;

    /// <summary>Reads to the end into memory; more than <paramref name="maxBytes"/> stops the transfer with <see cref="TransferRefusedException"/>.</summary>
    public static async Task<byte[]> ReadAsync(WebRequest request, Stream source, long expected, long maxBytes, Func<CancellationToken> nextRead)
    {
        if (expected is > 0 and <= MaxPreallocation)
        {
            // A modest announced length gets its exact buffer: one allocation, no copy.
            using var exact = new MemoryStream((int)Math.Min(expected, maxBytes));
            await CopyAsync(request, source, exact, maxBytes, nextRead).ConfigureAwait(false);
            return exact.Length == exact.Capacity ? exact.GetBuffer() : exact.ToArray();
        }

        using var blocks = new BlockStream();
        await CopyAsync(request, source, blocks, maxBytes, nextRead).ConfigureAwait(false);
        return blocks.ToArray();
    }

    /// <summary>Copies to the end into <paramref name="destination"/>, bounded as <see cref="ReadAsync"/> is; the total and the body's first bytes.</summary>
    public static async Task<(long Total, byte[] Head)> CopyAsync(WebRequest request, Stream source, Stream destination, long maxBytes, Func<CancellationToken> nextRead)
    {
        var chunk = new byte[ChunkSize];
        var head = new byte[HeadLength];
        var headLength = 0;
        long total = 0;
        while (true)
        {
            var read = await source.ReadAsync(chunk, nextRead()).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            total += read;
            if (total > maxBytes)
            {
                throw new TransferRefusedException(WebRequest.TooLargeError(maxBytes));
            }

            if (headLength < HeadLength)
            {
                var take = Math.Min(read, HeadLength - headLength);
                chunk.AsSpan(0, take).CopyTo(head.AsSpan(headLength));
                headLength += take;
            }

            await destination.WriteAsync(chunk.AsMemory(0, read), nextRead()).ConfigureAwait(false);
            request.ReportReceived(total);
        }

        return (total, head[..headLength]);
    }
}
