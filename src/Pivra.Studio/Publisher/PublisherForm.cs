/*
 * Reads a posted form into text fields and at most one file on disk, answering anything beyond its
 * limits with a status and message. ReadAsync is the only way to get an instance: it bounds the
 * body, picks the url-encoded or multipart reader by content type, then checks the CSRF token.
 * Both readers fill the shared field dictionary and return null for success or a refusal to pass
 * on. Order matters in a multipart body, where the token is checked before a file part is written.
 * A refused form is disposed here; a returned one belongs to the caller, who must dispose it.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Pivra.Studio.Publisher;

/// <summary>
/// A posted form of the page, read with bounds: text fields together up to <see cref="MaxTextBytes"/>, at
/// most one file, streamed to a temporary file up to the caller's bound. The session's CSRF token must be
/// the form's first field, so nothing of a forged upload is written. Disposing deletes the temporary file.
/// </summary>
public sealed class PublisherForm : IDisposable
{
    /// <summary>
    /// PublisherPages writes this name literally into its hidden inputs, so the two must change
    /// together.
    /// </summary>
    public const string CsrfField = "csrf";

    /// <summary>Room for a metadata document of the largest size, form-encoded.</summary>
    public const int MaxTextBytes = 4 * 1024 * 1024;

    public const string ForgedMessage = "This form was not sent from the studio's page, or its page is out of date: reload the page and try again.";

    /// <summary>
    /// Names compare by case, and a repeated multipart field keeps its last value.
    /// </summary>
    private readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);

    private PublisherForm()
    {
    }

    /// <summary>
    /// Null until a file part with a name arrives; Length stays 0 until the whole file has been
    /// copied.
    /// </summary>
    public UploadedFile? File { get; private set; }

    /// <summary>
    /// An absent field reads as an empty string, just like one sent empty; Has tells the two apart.
    /// </summary>
    public string Field(string name) => _fields.TryGetValue(name, out var value) ? value : "";

    public bool Has(string name) => _fields.ContainsKey(name);

    public void Dispose()
    {
        if (File is not null)
        {
            // The namespace is spelled out because the File property hides the System.IO class
            // here. Deleting a path that does not exist is no error, so this also works when the
            // temporary file was never created.
            System.IO.File.Delete(File.TemporaryPath);
        }
    }

    /// <summary>The form, or the status and message of its refusal.</summary>
    /// <param name="csrfToken">The token the form must carry; null for the sign-in form, checked by its caller.</param>
    public static async Task<(PublisherForm? Form, int Status, string? Refusal)> ReadAsync(
        HttpRequest request, string? csrfToken, HostedFiles files, long maxFileBytes, string fileKind)
    {
        // The sum is a long, with 64 KiB over the two bounds for boundaries and part headers. For
        // a 10 MiB file it is 4194304 + 10485760 + 65536 = 14745600 bytes.
        var maxBody = MaxTextBytes + maxFileBytes + 64 * 1024;
        // A request without a declared length compares as false and goes on; the limits applied
        // while reading then have to stop it.
        if (request.ContentLength > maxBody)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, $"The {fileKind} is larger than {Megabytes(maxFileBytes)}, the most this page accepts.");
        }

        // The server's limit can be set only until reading of the body starts; after that the
        // feature is read-only and setting it would throw.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bound)
        {
            bound.MaxRequestBodySize = maxBody;
        }

        var form = new PublisherForm();
        try
        {
            var refusal = request.HasFormContentType && MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
                ? type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
                    ? await form.ReadMultipartAsync(request, type, csrfToken, files, maxFileBytes, fileKind)
                    : await form.ReadUrlEncodedAsync(request)
                : (StatusCodes.Status415UnsupportedMediaType, "The page sends forms only.");
            // Covers url-encoded forms and multipart forms without a file; a multipart file has
            // already met the same check before it was written.
            if (refusal is null && csrfToken is not null && !TokenMatches(form.Field(CsrfField), csrfToken))
            {
                refusal = (StatusCodes.Status403Forbidden, ForgedMessage);
            }

            if (refusal is { } r)
            {
                // The refusal may come halfway through a file, so what was written of it is
                // deleted here.
                form.Dispose();
                return (null, r.Item1, r.Item2);
            }

            return (form, StatusCodes.Status200OK, null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or BadHttpRequestException or OperationCanceledException)
        {
            form.Dispose();
            return (null, StatusCodes.Status400BadRequest, "The form could not be read: " + e.Message);
        }
    }

    /// <summary>
    /// Hashing first gives both sides 32 bytes: FixedTimeEquals returns at once on unequal lengths,
    /// which would otherwise show in the timing.
    /// </summary>
    public static bool TokenMatches(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private async Task<(int, string)?> ReadUrlEncodedAsync(HttpRequest request)
    {
        var body = await Http.BoundedBody.ReadAsync(request, MaxTextBytes);
        if (body is null)
        {
            return (StatusCodes.Status413PayloadTooLarge, $"The form has more than {MaxTextBytes} bytes.");
        }

        foreach (var (key, values) in QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body)))
        {
            // Values of a repeated key are joined by commas, so a=1&a=2 is stored as "1,2".
            _fields[key] = values.ToString();
        }

        return null;
    }

    private async Task<(int, string)?> ReadMultipartAsync(HttpRequest request, MediaTypeHeaderValue type, string? csrfToken, HostedFiles files, long maxFileBytes, string fileKind)
    {
        // The boundary parameter may be quoted in the header, while the reader needs the bare
        // text.
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200)
        {
            return (StatusCodes.Status400BadRequest, "The form has no boundary.");
        }

        // A part with more or longer headers makes the reader throw InvalidDataException, which
        // ReadAsync turns into a 400.
        var reader = new MultipartReader(boundary, request.Body) { HeadersCountLimit = 8, HeadersLengthLimit = 8 * 1024 };
        long textBytes = 0;
        var ct = request.HttpContext.RequestAborted;
        while (await reader.ReadNextSectionAsync(ct) is { } section)
        {
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
            {
                return (StatusCodes.Status400BadRequest, "The form has a part that is no form field.");
            }

            var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
            if (disposition.IsFileDisposition())
            {
                // The extended filename* parameter wins over filename when both are sent, as it
                // can carry names outside ASCII.
                var fileName = HeaderUtilities.RemoveQuotes(disposition.FileNameStar.HasValue ? disposition.FileNameStar : disposition.FileName).Value ?? "";
                if (fileName.Length == 0)
                {
                    // A file input left empty still sends an empty part.
                    await section.Body.CopyToAsync(Stream.Null, ct);
                    continue;
                }

                // This must come before ReadFileAsync. A form whose token field follows its file
                // is refused too, since the field is not yet known.
                if (csrfToken is not null && !TokenMatches(Field(CsrfField), csrfToken))
                {
                    return (StatusCodes.Status403Forbidden, ForgedMessage);
                }

                if (File is not null)
                {
                    return (StatusCodes.Status400BadRequest, "The form sends one file at a time.");
                }

                // Only the last path segment is kept, and backslashes are turned first because
                // they separate nothing outside Windows: "C:\cards\fox.png" becomes "fox.png".
                var refusal = await ReadFileAsync(section.Body, name, Path.GetFileName(fileName.Replace('\\', '/')), files, maxFileBytes, fileKind, ct);
                if (refusal is not null)
                {
                    return refusal;
                }

                continue;
            }

            // Each field gets what the earlier ones left: after 1 MiB of text the next may hold 3
            // MiB.
            var text = await ReadTextAsync(section.Body, MaxTextBytes - textBytes, ct);
            if (text is null)
            {
                return (StatusCodes.Status413PayloadTooLarge, $"The form's text has more than {MaxTextBytes} bytes.");
            }

            textBytes += Encoding.UTF8.GetByteCount(text);
            _fields[name] = text;
        }

        return null;
    }

    private async Task<(int, string)?> ReadFileAsync(Stream body, string field, string fileName, HostedFiles files, long maxFileBytes, string fileKind, CancellationToken ct)
    {
        var temporary = files.NewTemporary();
        // Set before the file is created, so that Dispose finds the path even when the copy fails
        // or is refused.
        File = new UploadedFile(field, fileName, temporary, 0);
        long length = 0;
        await using (var output = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
        {
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await body.ReadAsync(buffer, ct)) > 0)
            {
                length += read;
                // Counted before writing, so the chunk that passes the bound never reaches the
                // disk; a file of exactly the bound is accepted.
                if (length > maxFileBytes)
                {
                    return (StatusCodes.Status413PayloadTooLarge, $"The {fileKind} is larger than {Megabytes(maxFileBytes)}, the most this page accepts.");
                }

                await output.WriteAsync(buffer.AsMemory(0, read), ct);
            }
        }

        File = File with { Length = length };
        return null;
    }

    /// <summary>
    /// Returns null once the body passes maxBytes, and an empty string for an empty body.
    /// </summary>
    private static async Task<string?> ReadTextAsync(Stream body, long maxBytes, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        // Decoded once at the end, because a character of several bytes may be split between two
        // chunks. GetBuffer can be longer than the content, hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Only whole mebibytes are shortened, so the limit shown is exact: 4194304 gives "4 MiB",
    /// 1500000 gives "1500000 bytes".
    /// </summary>
    public static string Megabytes(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB" : $"{bytes} bytes";
}
