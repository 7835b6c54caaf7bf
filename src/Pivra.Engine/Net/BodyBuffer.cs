namespace Pivra.Engine;

/// <summary>Collects a response body from a stream, reporting the running total to its request.</summary>
internal static class BodyBuffer
{
    private const int ChunkSize = 64 * 1024;

    // A declared length only sizes the first buffer; a larger claim is not trusted up front.
    private const long MaxPreallocation = 64L * 1024 * 1024;

    /// <summary>Reads to the end; more than <paramref name="maxBytes"/> stops the transfer with <see cref="TransferRefusedException"/>.</summary>
    public static async Task<byte[]> ReadAsync(WebRequest request, Stream source, long expected, long maxBytes, Func<CancellationToken> nextRead)
    {
        using var collected = new MemoryStream(expected > 0 ? (int)Math.Min(Math.Min(expected, maxBytes), MaxPreallocation) : 0);
        var chunk = new byte[ChunkSize];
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

            collected.Write(chunk, 0, read);
            request.ReportReceived(total);
        }

        return collected.Length == collected.Capacity ? collected.GetBuffer() : collected.ToArray();
    }
}
