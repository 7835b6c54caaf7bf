namespace Pivra.Engine;

/// <summary>Reads a "file://" address: the text after the scheme is the absolute path, unescaped.</summary>
internal static class FileTransfer
{
    public static async Task<TransferResult> ReadAsync(WebRequest request, string path, string method, CancellationToken token)
    {
        if (method != "GET")
        {
            return new TransferResult($"{method} is not possible on a file address", 0, []);
        }

        if (!Path.IsPathRooted(path))
        {
            return new TransferResult("Not an absolute file address: " + path, 0, []);
        }

        if (!File.Exists(path))
        {
            return new TransferResult("Cannot find file: " + path, 0, []);
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        request.ReportLength(stream.Length);
        var body = await BodyBuffer.ReadAsync(request, stream, stream.Length, () => token).ConfigureAwait(false);
        return new TransferResult(null, 200, body);
    }
}
