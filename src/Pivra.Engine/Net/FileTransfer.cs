namespace Pivra.Engine;

/// <summary>Reads a "file://" address: the text after the scheme is the absolute path, unescaped.</summary>
internal static class FileTransfer
{
    // Large reads straight into the result keep a cached bundle close to a plain whole-file read.
    private const int ChunkSize = 1024 * 1024;

    public static Task<TransferResult> ReadAsync(WebRequest request, string path, string method, long maxBytes, CancellationToken token)
    {
        if (method != "GET")
        {
            return Task.FromResult(new TransferResult($"{method} is not possible on a file address", 0, []));
        }

        if (!Path.IsPathRooted(path))
        {
            return Task.FromResult(new TransferResult("Not an absolute file address: " + path, 0, []));
        }

        if (!File.Exists(path))
        {
            return Task.FromResult(new TransferResult("Cannot find file: " + path, 0, []));
        }

        // Already on the transfer's own task: a synchronous read is the fastest way through.
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(handle);
        if (length > Math.Min(Array.MaxLength, maxBytes))
        {
            return Task.FromResult(new TransferResult(WebRequest.TooLargeError(Math.Min(Array.MaxLength, maxBytes)) + ": " + path, 0, []));
        }

        request.ReportLength(length);
        var body = new byte[length];
        var offset = 0;
        while (offset < body.Length)
        {
            token.ThrowIfCancellationRequested();
            var read = RandomAccess.Read(handle, body.AsSpan(offset, Math.Min(ChunkSize, body.Length - offset)), offset);
            if (read == 0)
            {
                break;
            }

            offset += read;
            request.ReportReceived(offset);
        }

        // A file that shrank while it was read is not whole.
        return Task.FromResult(offset == body.Length
            ? new TransferResult(null, 200, body)
            : new TransferResult(WebRequest.CutShortError(offset, body.Length), 0, []));
    }
}
