using System.Net;

namespace Pivra.Engine;

/// <summary>The http and https side of <see cref="WebRequest"/>, on one shared client.</summary>
internal static class HttpTransfer
{
    private const string TimeoutError = "Request timeout";

    // One client for the process keeps connections pooled; DNS changes are picked up as pooled
    // connections expire. Time limits are per request (idle timeout), not per client.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestHeaders = { { "User-Agent", "Pivra/1.0" } },
    };

    public static async Task<TransferResult> SendAsync(
        WebRequest request,
        string method,
        byte[]? body,
        IReadOnlyList<KeyValuePair<string, string>> headers,
        TransferOptions options,
        CancellationToken token)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new TransferResult("Unsupported address: " + request.Url, 0, []);
        }

        using var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in headers)
        {
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        // Each wait (connect, headers, every read) gets the idle timeout afresh.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        CancellationToken NextWait()
        {
            if (options.IdleTimeout > TimeSpan.Zero)
            {
                idle.CancelAfter(options.IdleTimeout);
            }

            return idle.Token;
        }

        var ownsFile = false;
        var whole = false;
        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, NextWait()).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var error = code >= 400 ? StatusLine(response) : null;
            var expected = response.Content.Headers.ContentLength ?? -1;
            if (error is null && Refusal(response, expected, options) is { } refusal)
            {
                return new TransferResult(refusal, code, []);
            }

            request.ReportLength(expected);
            request.ReportContentType(response.Content.Headers.ContentType?.MediaType);
            await using var stream = await response.Content.ReadAsStreamAsync(NextWait()).ConfigureAwait(false);
            byte[] received;
            long length;
            byte[] head;
            if (options.DownloadPath is { } path)
            {
                // Created new: an existing file (or a link) at that name is never written through.
                await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
                ownsFile = true;
                (length, head) = await BodyBuffer.CopyAsync(request, stream, file, options.MaxBytes, NextWait).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
                received = [];
            }
            else
            {
                received = await BodyBuffer.ReadAsync(request, stream, expected, options.MaxBytes, NextWait).ConfigureAwait(false);
                (length, head) = (received.LongLength, received[..Math.Min(received.Length, BodyBuffer.HeadLength)]);
            }

            if (expected >= 0 && length != expected)
            {
                return new TransferResult(WebRequest.CutShortError(length, expected), code, []);
            }

            if (error is null && options.RefuseWebPages && LooksLikeWebPage(head))
            {
                return new TransferResult(WebRequest.WebPageError, code, []);
            }

            whole = error is null;
            return new TransferResult(error, code, received);
        }
        catch (TransferRefusedException e)
        {
            return new TransferResult(e.Message, 0, []);
        }
        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            var received = request.DownloadedBytes;
            var expected = request.ExpectedBytes;
            return new TransferResult(expected > 0 ? WebRequest.CutShortError(received, expected) : WebRequest.CutShortError(received, -1), 0, []);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return new TransferResult(TimeoutError, 0, []);
        }
        finally
        {
            // A file that did not receive a whole, successful body is no download.
            if (ownsFile && !whole)
            {
                DeleteQuietly(options.DownloadPath!);
            }
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("An unfinished download could not be removed: " + e.Message);
        }
    }

    /// <summary>Why a successful status still cannot give a whole, usable body; null when it can.</summary>
    private static string? Refusal(HttpResponseMessage response, long expected, TransferOptions options)
    {
        var code = (int)response.StatusCode;

        // The handler follows redirects; one still standing is a loop, too long a chain, or a step it must not take.
        if (code is >= 300 and < 400 && response.Headers.Location is not null)
        {
            return WebRequest.RedirectError + ": " + StatusLine(response);
        }

        // Nothing here asks for a compressed body; bytes in an encoding the caller cannot see would be taken for the file.
        if (response.Content.Headers.ContentEncoding.Any(e => !string.Equals(e, "identity", StringComparison.OrdinalIgnoreCase)))
        {
            return WebRequest.EncodingError(string.Join(", ", response.Content.Headers.ContentEncoding));
        }

        if (expected > options.MaxBytes)
        {
            return WebRequest.TooLargeError(options.MaxBytes);
        }

        // Without a length or chunked framing the end of the body is only the connection closing, which a cut also is.
        var bodyless = code is 204 or 304 || response.RequestMessage?.Method == HttpMethod.Head;
        if (!bodyless && expected < 0 && response.Headers.TransferEncodingChunked != true && response.Version.Major < 2)
        {
            return WebRequest.UnknownLengthError;
        }

        var media = response.Content.Headers.ContentType?.MediaType;
        if (options.RefuseWebPages && media is not null
            && (media.Equals("text/html", StringComparison.OrdinalIgnoreCase) || media.Equals("application/xhtml+xml", StringComparison.OrdinalIgnoreCase)))
        {
            return WebRequest.WebPageError;
        }

        return null;
    }

    /// <summary>A body that opens like an HTML document, whatever type the server gave it.</summary>
    private static bool LooksLikeWebPage(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            body = body[3..];
        }

        body = body.TrimStart(" \t\r\n"u8);
        ReadOnlySpan<byte> head = body[..Math.Min(body.Length, 16)];
        return StartsWithIgnoreCase(head, "<!doctype html"u8) || StartsWithIgnoreCase(head, "<html"u8) || StartsWithIgnoreCase(head, "<head"u8);
    }

    private static bool StartsWithIgnoreCase(ReadOnlySpan<byte> text, ReadOnlySpan<byte> prefix)
    {
        if (text.Length < prefix.Length)
        {
            return false;
        }

        for (var i = 0; i < prefix.Length; i++)
        {
            var c = text[i];
            if (c is >= (byte)'A' and <= (byte)'Z')
            {
                c = (byte)(c + 32);
            }

            if (c != prefix[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A header name must be an HTTP token (no separators, spaces or controls).</summary>
    public static bool IsToken(string name)
    {
        foreach (var c in name)
        {
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return name.Length > 0;
    }

    /// <summary>A transfer failure as one line of text: the outer message, with the cause it points to.</summary>
    public static string Describe(Exception e)
    {
        var message = e.Message.Trim();
        var cause = e.InnerException;
        while (cause is { InnerException: not null } && (cause is AggregateException || string.IsNullOrWhiteSpace(cause.Message)))
        {
            cause = cause.InnerException;
        }

        if (cause is not null && !string.IsNullOrWhiteSpace(cause.Message) && !message.Contains(cause.Message, StringComparison.Ordinal))
        {
            foreach (var pointer in new[] { ", see inner exception.", " See the inner exception for details." })
            {
                message = message.Replace(pointer, "", StringComparison.OrdinalIgnoreCase);
            }

            message = message.TrimEnd('.') + ": " + cause.Message.Trim();
        }

        return string.IsNullOrWhiteSpace(message) ? e.GetType().Name : message;
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}";
    }
}
