using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using OpenCvSharp;
using Pivra.Studio.Http;

namespace Pivra.Studio.Recognition;

/// <summary>
/// Turns a recognition request into a checked query or a refusal, in two steps: the form is read
/// before the query takes a slot (it waits on disk), the picture inside the slot, since only there may
/// its bytes and pixels be held. Sizes are refused from the header before a decoder allocates anything.
/// </summary>
public static class QueryReader
{
    public const int MaxJpegBytes = 512 * 1024;
    public const int MaxPngBytes = 2 * 1024 * 1024;
    public const int MaxQuerySide = 4096;

    /// <summary>A 4:3 picture at the largest side; a square one that large is refused from its header.</summary>
    public const long MaxQueryPixels = 4096L * 3072;

    /// <summary>Narrower pictures cannot hold a single feature (see <see cref="FeatureExtractor.MinFeatureSide"/>).</summary>
    public const int MinQuerySide = 64;

    public const int MaxResults = 50;

    /// <summary>The largest image plus room for the form's boundaries and the other field.</summary>
    public const long MaxQueryBodyBytes = MaxPngBytes + 64 * 1024;

    public static async Task<Checked<QueryForm>> ReadFormAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxQueryBodyBytes)
        {
            return TooLarge<QueryForm>();
        }

        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxQueryBodyBytes;
        }

        if (!request.HasFormContentType)
        {
            return Checked<QueryForm>.Refuse(StatusCodes.Status400BadRequest, "bad_request", "The query is a multipart form with the image in the field \"image\".");
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge<QueryForm>();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Checked<QueryForm>.Refuse(StatusCodes.Status400BadRequest, "bad_request", "The multipart form could not be read.");
        }

        var maxResults = 1;
        if (form.TryGetValue("max_num_results", out var maxText)
            && (!int.TryParse(maxText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out maxResults) || maxResults is < 1 or > MaxResults))
        {
            return Checked<QueryForm>.Refuse(StatusCodes.Status400BadRequest, "bad_max_num_results", $"max_num_results is a whole number from 1 to {MaxResults}.");
        }

        var file = form.Files.GetFile("image");
        if (file is null)
        {
            return Checked<QueryForm>.Refuse(StatusCodes.Status400BadRequest, "missing_image", "The field \"image\" with the camera image is missing.");
        }

        return file.Length > Math.Max(MaxJpegBytes, MaxPngBytes) ? TooLarge<QueryForm>() : Checked<QueryForm>.Accept(new QueryForm(file, maxResults));
    }

    /// <summary>Reads the form's picture and checks it; the caller owns the decoded picture.</summary>
    public static async Task<Checked<Mat>> ReadImageAsync(QueryForm form, CancellationToken ct)
    {
        var bytes = new byte[form.Image.Length];
        await using (var stream = form.Image.OpenReadStream())
        {
            await stream.ReadExactlyAsync(bytes, ct);
        }

        return CheckImage(bytes);
    }

    /// <summary>The decoded picture, or why it is refused: neither JPEG nor PNG, too large, too small, undecodable.</summary>
    public static Checked<Mat> CheckImage(byte[] bytes)
    {
        var header = ImageHeader.TryRead(bytes);
        if (header is null)
        {
            return Checked<Mat>.Refuse(StatusCodes.Status415UnsupportedMediaType, "bad_format", "The image must be a JPEG or a PNG.");
        }

        var (kind, width, height) = header.Value;
        var bound = kind == ImageKind.Jpeg ? MaxJpegBytes : MaxPngBytes;
        if (bytes.Length > bound || width > MaxQuerySide || height > MaxQuerySide || (long)width * height > MaxQueryPixels)
        {
            return TooLarge<Mat>();
        }

        if (width < MinQuerySide || height < MinQuerySide)
        {
            return Checked<Mat>.Refuse(StatusCodes.Status422UnprocessableEntity, "too_small", $"The image is {width} × {height} pixels; each side needs at least {MinQuerySide}.");
        }

        var image = Cv2.ImDecode(bytes, DecodeMode(kind, Math.Max(width, height)));
        if (image.Empty())
        {
            image.Dispose();
            return Checked<Mat>.Refuse(StatusCodes.Status415UnsupportedMediaType, "bad_format", "The image could not be decoded.");
        }

        return Checked<Mat>.Accept(image);
    }

    /// <summary>
    /// Matching works on grey pictures at most <see cref="FeatureExtractor.QueryLongSide"/> across, so a
    /// picture is decoded grey (a JPEG's brightness alone, without its colour planes) and a large JPEG
    /// already scaled down by a power of two that keeps at least that size.
    /// </summary>
    private static ImreadModes DecodeMode(ImageKind kind, int longSide) =>
        kind != ImageKind.Jpeg
            ? ImreadModes.Grayscale
            : (longSide / FeatureExtractor.QueryLongSide) switch
            {
                >= 8 => ImreadModes.ReducedGrayscale8,
                >= 4 => ImreadModes.ReducedGrayscale4,
                >= 2 => ImreadModes.ReducedGrayscale2,
                _ => ImreadModes.Grayscale,
            };

    private static Checked<T> TooLarge<T>()
        where T : class => Checked<T>.Refuse(
        StatusCodes.Status413PayloadTooLarge,
        "too_large",
        $"The image may have at most {MaxJpegBytes} bytes as JPEG or {MaxPngBytes} as PNG, and {MaxQuerySide} pixels a side, {MaxQueryPixels} in all.");
}
