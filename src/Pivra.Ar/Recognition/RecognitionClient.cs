/*
 * Sends pictures to the recognition service and fetches the pictures of the targets it names, over
 * one HttpClient shared by all calls. A query posts a JPEG and hands the answer to ParseResults,
 * which turns the JSON into results; an id from those results is what GetTargetImageAsync then
 * takes. Both requests check the status first and the body size second, and report either failure
 * as HttpRequestException, while an answer of the wrong shape raises JsonException.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Pivra.Ar.Recognition;

/// <summary>The recognition service's wire protocol: image queries and target pictures.</summary>
public sealed class RecognitionClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly long _maxResultBytes;
    private readonly long _maxPictureBytes;

    /// <param name="maxResultBytes">Largest answer to a query (results with their metadata).</param>
    /// <param name="maxPictureBytes">Largest target picture.</param>
    public RecognitionClient(string baseUrl, TimeSpan timeout, long maxResultBytes = 4 * 1024 * 1024, long maxPictureBytes = 32 * 1024 * 1024)
    {
        if (!Uri.TryCreate(baseUrl.TrimEnd('/') + "/", UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"Recognition service address \"{baseUrl}\" is no http(s) address.", nameof(baseUrl));
        }

        BaseUri = uri;
        // Answers are buffered whole: the client stops at the larger bound, each call checks its own.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxResultBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPictureBytes);
        (_maxResultBytes, _maxPictureBytes) = (maxResultBytes, maxPictureBytes);
        _http = new HttpClient { BaseAddress = uri, Timeout = timeout, MaxResponseContentBufferSize = Math.Max(maxResultBytes, maxPictureBytes) };
    }

    public Uri BaseUri { get; }

    /// <summary>Sends a JPEG picture; the service's results, best first (empty when it knows no card in it), at most <paramref name="maxResults"/>.</summary>
    public async Task<IReadOnlyList<CloudSearchResult>> QueryAsync(byte[] jpeg, CancellationToken cancel, int maxResults = 1)
    {
        using var content = new MultipartFormDataContent();
        // The count is held to 1..50 before it is sent, so 0 asks for 1 and 80 asks for 50.
        content.Add(new StringContent(Math.Clamp(maxResults, 1, 50).ToString(CultureInfo.InvariantCulture)), "max_num_results");
        var image = new ByteArrayContent(jpeg);
        image.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        content.Add(image, "image", "frame.jpg");
        // A timeout also surfaces as a cancellation exception, even when the caller's token was
        // not cancelled.
        using var response = await _http.PostAsync("v1/query", content, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"recognition query answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        }

        var body = Bounded(await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false), _maxResultBytes, "recognition answer");
        return ParseResults(body);
    }

    /// <summary>The target's picture and its printed width in metres (null when the service did not say).</summary>
    public async Task<(byte[] Image, double? WidthMetres)> GetTargetImageAsync(string targetId, CancellationToken cancel)
    {
        // The id comes from the service's own answer; escaping keeps it one path segment all the same.
        using var response = await _http.GetAsync($"v1/targets/{Uri.EscapeDataString(targetId)}/image", cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"target image answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        }

        // Width stays null unless the header's first value is a positive finite number with a
        // decimal point: "0.2" is taken, while "0", "-1", "NaN" and "0,2" are not.
        // TrackerCache.Prepare builds nothing without a width.
        double? width = null;
        if (response.Headers.TryGetValues("X-Target-Width", out var values)
            && double.TryParse(values.FirstOrDefault(), NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && w > 0 && double.IsFinite(w))
        {
            width = w;
        }

        return (Bounded(await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false), _maxPictureBytes, "target image"), width);
    }

    /// <summary>
    /// A body of exactly max bytes still passes.
    /// </summary>
    private static byte[] Bounded(byte[] body, long max, string what) =>
        body.LongLength <= max ? body : throw new HttpRequestException($"{what} larger than {max} bytes");

    /// <summary>Reads {"results":[{"target_id","target_name","metadata","tracking_rating"}]}; entries without an id are skipped.</summary>
    public static IReadOnlyList<CloudSearchResult> ParseResults(byte[] body)
    {
        // The document is disposed on return, so results hold strings read out of it, never its
        // elements.
        using var document = JsonDocument.Parse(body);
        var results = new List<CloudSearchResult>();
        // TryGetProperty throws on anything but an object, hence the kind test first. An empty
        // list is a valid answer meaning no match; a missing one is an error.
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("results", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException("recognition answer has no results list");
        }

        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || Text(item, "target_id") is not { Length: > 0 } id)
            {
                continue;
            }

            // Clamping comes before the cast so that out-of-range ratings saturate instead of
            // wrapping: 300 gives 255 and -4 gives 0. A missing or non-numeric rating also gives
            // 0.
            var rating = item.TryGetProperty("tracking_rating", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetDouble(out var d)
                ? (byte)Math.Clamp(Math.Round(d), 0, 255)
                : (byte)0;
            var metadata = Text(item, "metadata");
            results.Add(new CloudSearchResult(id, Text(item, "target_name") ?? "", metadata, rating)
            {
                Document = metadata is null ? null : MetadataDocument.Read(metadata),
            });
        }

        return results;
    }

    /// <summary>
    /// Null covers both a missing key and a value that is not a string, so a numeric target_id gets
    /// its entry skipped.
    /// </summary>
    private static string? Text(JsonElement item, string key) =>
        item.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Requests still in flight are cancelled.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
