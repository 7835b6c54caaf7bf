/*
 * Serves image recognition over HTTP and the management of the targets it recognises. A query
 * passes a row of ever more costly checks, takes a slot from the gate, is decoded and then matched
 * by the catalog. Management calls go through a route group guarded by the key filter, and their
 * outcomes come back as CatalogResult values that Answer turns into JSON. Target images are served
 * outside that group.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using OpenCvSharp;
using Pivra.Studio.Api;
using Pivra.Studio.Recognition;
using Pivra.Studio.Security;
using Pivra.Studio.Web;

namespace Pivra.Studio.Cloud;

/// <summary>Cloud recognition: image queries, target management under the server key, target images for tracking.</summary>
public static class CloudRecognitionEndpoints
{
    public const int MaxJpegBytes = 512 * 1024;
    public const int MaxPngBytes = 2 * 1024 * 1024;
    public const int MaxQuerySide = 4096;

    /// <summary>A 4:3 picture at the largest side; a square one that large is refused from its header.</summary>
    public const long MaxQueryPixels = 4096L * 3072;

    /// <summary>Narrower pictures cannot hold a single feature (see <see cref="FeatureExtractor.MinFeatureSide"/>).</summary>
    public const int MinQuerySide = 64;

    /// <summary>Seconds a client refused for load waits before it asks again.</summary>
    public const int RetryAfterSeconds = 1;
    public const int MaxResults = 50;

    /// <summary>The largest image plus room for the form's boundaries and the other field.</summary>
    public const long MaxQueryBodyBytes = MaxPngBytes + 64 * 1024;

    /// <summary>A base64 image of 2.25 MB and metadata of 1 MiB, JSON-escaped.</summary>
    public const int MaxTargetBodyBytes = 7 * 1024 * 1024;

    /// <summary>
    /// Maps all routes onto the same catalog, so a target changed through the management calls is
    /// changed in the catalog that queries use.
    /// </summary>
    public static IEndpointRouteBuilder MapCloudRecognition(this IEndpointRouteBuilder routes, TargetCatalog catalog, ServerKeyCheck keyCheck, QueryGate gate)
    {
        routes.MapPost("/v1/query", (HttpRequest request) => QueryAsync(request, catalog, gate)).DisableAntiforgery();

        // The app fetches the image of the card it tracks without any key, as it carries none.
        routes.MapGetAndHead("/v1/targets/{id}/image", (string id, HttpRequest request, HttpResponse response) =>
        {
            var image = catalog.Store.GetImage(id);
            if (image is null)
            {
                return Answer(TargetCatalog.NotFound(id), request);
            }

            // The invariant culture keeps the decimal separator a point whatever the server's
            // locale, and "R" writes a number that parses back to the same value.
            response.Headers["X-Target-Width"] = image.Value.Width.ToString("R", CultureInfo.InvariantCulture);
            return Results.Bytes(image.Value.Image, image.Value.ImageType);
        });

        // The filter runs ahead of the handlers mapped on this group. A management route mapped on
        // routes instead would skip the key check.
        var manage = routes.MapGroup("/v1/targets").AddEndpointFilter(keyCheck);
        manage.MapGetAndHead("", (HttpRequest request) =>
        {
            var list = new JsonArray();
            foreach (var target in catalog.Store.List())
            {
                // The listing leaves metadata out; reading a single target includes it.
                list.Add(TargetJson.Record(target, request, withMetadata: false));
            }

            return ApiResults.Json(new JsonObject { ["targets"] = list });
        });
        manage.MapGetAndHead("/{id}", (string id, HttpRequest request) =>
            catalog.Store.Get(id) is { } target
                ? ApiResults.Json(TargetJson.Record(target, request, withMetadata: true))
                : Answer(TargetCatalog.NotFound(id), request));
        manage.MapPost("", async (HttpRequest request) =>
        {
            var (input, refusal) = await ReadTargetAsync(request);
            return input is null ? refusal! : Answer(catalog.Create(input), request);
        });
        manage.MapPut("/{id}", async (string id, HttpRequest request) =>
        {
            var (input, refusal) = await ReadTargetAsync(request);
            return input is null ? refusal! : Answer(catalog.Update(id, input), request);
        });
        manage.MapDelete("/{id}", (string id, HttpRequest request) => Answer(catalog.Delete(id), request));
        return routes;
    }

    /// <summary>
    /// A null Target marks a refusal, which must then carry both Code and Message. Success keeps
    /// the status the catalog chose, so create, update and delete can differ without any branching
    /// here.
    /// </summary>
    private static IResult Answer(CatalogResult result, HttpRequest request) =>
        result.Target is null
            ? ApiResults.Error(result.Status, result.Code!, result.Message!)
            : ApiResults.Json(TargetJson.Record(result.Target, request, withMetadata: true), result.Status);

    /// <summary>
    /// One item of the pair is null and the other set, so callers test input and may then rely on
    /// refusal. A null body means the size limit was passed and gives 413; a body that cannot be
    /// parsed gives 400 with the parser's own message.
    /// </summary>
    private static async Task<(TargetInput? Input, IResult? Refusal)> ReadTargetAsync(HttpRequest request)
    {
        var body = await BoundedBody.ReadAsync(request, MaxTargetBodyBytes);
        if (body is null)
        {
            return (null, ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "too_large", $"The body exceeds {MaxTargetBodyBytes} bytes."));
        }

        var (input, error) = TargetJson.Parse(body);
        return input is null ? (null, ApiResults.Error(StatusCodes.Status400BadRequest, "bad_body", error!)) : (input, null);
    }

    /// <summary>
    /// The order of the checks matters: declared size, form, fields and file length come before the
    /// gate, so a malformed request never occupies a slot. Header checks come before decoding, so a
    /// small file that declares huge dimensions is refused before its pixels are unpacked.
    /// </summary>
    private static async Task<IResult> QueryAsync(HttpRequest request, TargetCatalog catalog, QueryGate gate)
    {
        // ContentLength is null when the client declares no length, and the comparison is then
        // false; the limit set next covers that case while the body is being read.
        if (request.ContentLength > MaxQueryBodyBytes)
        {
            return TooLarge();
        }

        // The limit can be changed only until reading of the body starts, after which the feature
        // is read-only. A host without the feature is passed over.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxQueryBodyBytes;
        }

        if (!request.HasFormContentType)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, "bad_request", "The query is a multipart form with the image in the field \"image\".");
        }

        var aborted = request.HttpContext.RequestAborted;
        IFormCollection form;
        try
        {
            // The server reports a body over the limit by an exception with status 413. That catch
            // has to stand first, as the broader one below would turn it into a 400.
            form = await request.ReadFormAsync(aborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, "bad_request", "The multipart form could not be read.");
        }

        var maxResults = 1;
        if (form.TryGetValue("max_num_results", out var maxText))
        {
            // NumberStyles.None admits digits only, so "+5", " 5" and "-1" are refused. A field
            // sent twice is joined with a comma, as in "1,2", and refused as well. An absent field
            // leaves the default of 1.
            if (!int.TryParse(maxText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out maxResults) || maxResults is < 1 or > MaxResults)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "bad_max_num_results", $"max_num_results is a whole number from 1 to {MaxResults}.");
            }
        }

        var file = form.Files.GetFile("image");
        if (file is null)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, "missing_image", "The field \"image\" with the camera image is missing.");
        }

        // The format is not known yet, so only the larger of the two limits applies. A JPEG of 1
        // MiB passes here and is refused once its header has been read.
        if (file.Length > Math.Max(MaxJpegBytes, MaxPngBytes))
        {
            return TooLarge();
        }

        // The form waits on disk; the picture's bytes, its pixels and its features are held only inside a slot.
        using var lease = await gate.EnterAsync(aborted);
        // Null means no slot was granted. Otherwise the lease is held until this method returns,
        // which covers decoding and matching.
        if (lease is null)
        {
            request.HttpContext.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return ApiResults.Error(StatusCodes.Status503ServiceUnavailable, "busy", $"The server is recognising as many pictures as it can; ask again in {RetryAfterSeconds} s.");
        }

        // The length was capped above, so this buffer is at most 2 MiB. ReadExactlyAsync fills it
        // completely or throws.
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
        {
            await stream.ReadExactlyAsync(bytes, aborted);
        }

        var header = ImageHeader.TryRead(bytes);
        if (header is null)
        {
            return ApiResults.Error(StatusCodes.Status415UnsupportedMediaType, "bad_format", "The image must be a JPEG or a PNG.");
        }

        var (kind, width, height) = header.Value;
        var bound = kind == ImageKind.Jpeg ? MaxJpegBytes : MaxPngBytes;
        // The pixel bound is tighter than the side bound: 4096 × 3072 gives 12,582,912 and passes,
        // while 4096 × 4096 passes both side checks but gives 16,777,216 and is refused.
        if (bytes.Length > bound || width > MaxQuerySide || height > MaxQuerySide || (long)width * height > MaxQueryPixels)
        {
            return TooLarge();
        }

        if (width < MinQuerySide || height < MinQuerySide)
        {
            return ApiResults.Error(StatusCodes.Status422UnprocessableEntity, "too_small", $"The image is {width} × {height} pixels; each side needs at least {MinQuerySide}.");
        }

        // The longer side selects the scale. A JPEG five times as long as QueryLongSide is decoded
        // at a quarter, which leaves 1.25 times that length; a PNG is decoded in full. The image
        // holds native memory, released by the using. Undecodable data yields an empty image
        // rather than an exception, hence the test that follows.
        using var image = Cv2.ImDecode(bytes, DecodeMode(kind, Math.Max(width, height)));
        if (image.Empty())
        {
            return ApiResults.Error(StatusCodes.Status415UnsupportedMediaType, "bad_format", "The image could not be decoded.");
        }

        var results = new JsonArray();
        // The second item of each match is dropped, and the results keep the order in which the
        // catalog returned them.
        foreach (var (target, _) in catalog.Query(image, maxResults))
        {
            results.Add(new JsonObject
            {
                ["target_id"] = target.Id,
                ["target_name"] = target.Name,
                ["metadata"] = MetadataHost.Resolve(target.Metadata, request),
                ["tracking_rating"] = target.TrackingRating,
            });
        }

        return ApiResults.Json(new JsonObject { ["results"] = results });
    }

    /// <summary>
    /// Matching works on pictures at most <see cref="FeatureExtractor.QueryLongSide"/> across, so a large
    /// JPEG is decoded already scaled down by a power of two that keeps at least that size.
    /// </summary>
    private static ImreadModes DecodeMode(ImageKind kind, int longSide) =>
        kind != ImageKind.Jpeg
            ? ImreadModes.Color
            : (longSide / FeatureExtractor.QueryLongSide) switch
            {
                >= 8 => ImreadModes.ReducedColor8,
                >= 4 => ImreadModes.ReducedColor4,
                >= 2 => ImreadModes.ReducedColor2,
                _ => ImreadModes.Color,
            };

    private static IResult TooLarge() => ApiResults.Error(
        StatusCodes.Status413PayloadTooLarge,
        "too_large",
        $"The image may have at most {MaxJpegBytes} bytes as JPEG or {MaxPngBytes} as PNG, and {MaxQuerySide} pixels a side, {MaxQueryPixels} in all.");
}
