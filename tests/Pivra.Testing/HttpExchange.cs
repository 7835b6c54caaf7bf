/*
 * Reads one HTTP request from a socket and offers the pieces to write an answer, at a level low
 * enough to send wrong or unfinished ones. ReadAsync parses the head and body and is the only way
 * to get an instance. A handler then either calls RespondAsync for a whole answer or writes a head
 * and sends the body itself, plain or in chunks. Nothing checks that the body matches the head.
 * Both heads announce "Connection: close", as a connection carries a single exchange.
 */
using System.Net.Sockets;
using System.Text;

namespace Pivra.Testing;

/// <summary>One request read by <see cref="LoopbackHttpServer"/> and the stream to answer it on.</summary>
public sealed class HttpExchange
{
    private HttpExchange(NetworkStream stream, string method, string path, Dictionary<string, string> headers, byte[] body)
    {
        Stream = stream;
        Method = method;
        Path = path;
        Headers = headers;
        Body = body;
    }

    public NetworkStream Stream { get; }

    public string Method { get; }

    public string Path { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    public static async Task<HttpExchange> ReadAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, so that no part of the body is taken along with
        // the head. The count check comes first because the indexes from the end need four bytes.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, token) == 0)
            {
                throw new IOException("Connection closed inside the request head.");
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        // Header names compare without regard to case, and a repeated header keeps its last value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // Without a Content-Length the body is empty and the read below returns at once. If the
        // client closes before sending the announced bytes, that read throws EndOfStreamException,
        // which is an IOException.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length, System.Globalization.CultureInfo.InvariantCulture) : 0];
        await stream.ReadExactlyAsync(body, token);
        // The path is the request target as sent, including any query string.
        return new HttpExchange(stream, requestLine[0], requestLine[1], headers, body);
    }

    /// <summary>Writes the status line and headers; the body follows through <see cref="Stream"/>.</summary>
    public Task WriteHeadAsync(int status, string reason, long? contentLength, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n");
        // A null length announces chunked framing. The body must then be sent with
        // WriteChunkAsync, and EndChunksAsync completes it.
        head.Append(contentLength is { } n ? $"Content-Length: {n}\r\n" : "Transfer-Encoding: chunked\r\n");
        foreach (var header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append("\r\n");
        return WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }

    /// <summary>A head with neither a length nor chunked framing: the body ends when the connection closes.</summary>
    public Task WriteHeadWithoutLengthAsync(int status, string reason, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n");
        foreach (var header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append("\r\n");
        return WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }

    public async Task RespondAsync(int status, string reason, byte[] body, params string[] headers)
    {
        await WriteHeadAsync(status, reason, body.Length, headers);
        await WriteAsync(body);
    }

    public async Task WriteAsync(byte[] bytes)
    {
        await Stream.WriteAsync(bytes);
        await Stream.FlushAsync();
    }

    /// <summary>
    /// The size line is hexadecimal: 26 bytes are preceded by "1A". The array must not be empty,
    /// because a chunk of size 0 ends the body.
    /// </summary>
    public Task WriteChunkAsync(byte[] bytes) =>
        WriteAsync([.. Encoding.ASCII.GetBytes($"{bytes.Length:X}\r\n"), .. bytes, .. "\r\n"u8]);

    public Task EndChunksAsync() => WriteAsync("0\r\n\r\n"u8.ToArray());

    /// <summary>Completes when the client closes the connection (a read returns nothing or fails).</summary>
    public async Task WaitForCloseAsync(TimeSpan limit)
    {
        // Only IOException is caught below, so reaching the limit surfaces as
        // OperationCanceledException and the caller can tell it from a closed connection.
        using var timeout = new CancellationTokenSource(limit);
        var buffer = new byte[256];
        try
        {
            // Bytes the client still sends are read and dropped; only a read of 0 bytes means it
            // has closed its side.
            while (await Stream.ReadAsync(buffer, timeout.Token) > 0)
            {
            }
        }
        catch (IOException)
        {
        }
    }
}
