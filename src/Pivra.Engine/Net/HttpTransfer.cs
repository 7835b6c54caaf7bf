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
        TimeSpan idleTimeout,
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
            if (idleTimeout > TimeSpan.Zero)
            {
                idle.CancelAfter(idleTimeout);
            }

            return idle.Token;
        }

        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, NextWait()).ConfigureAwait(false);
            var expected = response.Content.Headers.ContentLength ?? -1;
            request.ReportLength(expected);
            await using var stream = await response.Content.ReadAsStreamAsync(NextWait()).ConfigureAwait(false);
            var received = await BodyBuffer.ReadAsync(request, stream, expected, NextWait).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var error = code >= 400 ? StatusLine(response) : null;
            return new TransferResult(error, code, received);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return new TransferResult(TimeoutError, 0, []);
        }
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
