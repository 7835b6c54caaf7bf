namespace Pivra.Engine;

/// <summary>Collects a response body from a stream, reporting the running total to its request.</summary>
internal static class BodyBuffer
{
    private const int ChunkSize = 64 * 1024;

    // A declared length only sizes the first buffer; a larger claim is not trusted up front.
    private const long MaxPreallocation = 64L * 1024 * 1024;

    public static async Task<byte[]> ReadAsync(WebRequest request, Stream source, long expected, Func<CancellationToken> nextRead)
    {
        using var collected = new MemoryStream(expected > 0 ? (int)Math.Min(expected, MaxPreallocation) : 0);
        var chunk = new byte[ChunkSize];
        long total = 0;
        while (true)
        {
            var read = await source.ReadAsync(chunk, nextRead()).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            collected.Write(chunk, 0, read);
            total += read;
            request.ReportReceived(total);
        }

        return collected.Length == collected.Capacity ? collected.GetBuffer() : collected.ToArray();
    }
}
