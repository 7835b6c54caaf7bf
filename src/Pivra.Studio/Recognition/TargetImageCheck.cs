/*
 * Decides whether an uploaded image can serve as a recognition target and, if so, yields its
 * features and star rating. Tests run from cheap to costly: byte count, header, side lengths, then
 * decoding and corner detection; the first failure ends the check. One grey decode feeds both
 * rating and features.
 */
using OpenCvSharp;

namespace Pivra.Studio.Recognition;

/// <summary>Upload checks of a target image, each refusal saying why.</summary>
public static class TargetImageCheck
{
    /// <summary>2.25 MB of encoded image.</summary>
    public const int MaxBytes = 2_359_296;

    public const int MinSide = 320;

    /// <summary>Pixel bound checked from the header, so a tiny file cannot unpack into gigabytes.</summary>
    public const int MaxSide = 10_000;

    /// <summary>
    /// Exactly one half of the result is non-null, so callers can test either.
    /// </summary>
    public static (CheckedTargetImage? Image, TargetImageProblem? Problem) Check(byte[] bytes, int maxBytes = MaxBytes)
    {
        if (bytes.Length > maxBytes)
        {
            return (null, new("too_large", $"The image has {bytes.Length} bytes; at most {maxBytes} are accepted."));
        }

        var header = ImageHeader.TryRead(bytes);
        if (header is null)
        {
            return (null, new("bad_format", "The image must be a PNG or a JPEG."));
        }

        var (_, width, height) = header.Value;
        if (width > MaxSide || height > MaxSide)
        {
            return (null, new("too_large", $"The image is {width} × {height} pixels; each side may have at most {MaxSide}."));
        }

        if (width < MinSide || height < MinSide)
        {
            return (null, new("too_small", $"The image is {width} × {height} pixels; each side needs at least {MinSide}."));
        }

        using var gray = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
        // A readable header does not prove that the rest decodes; OpenCV then returns an empty
        // matrix.
        if (gray.Empty())
        {
            return (null, new("bad_format", "The image could not be decoded."));
        }

        var (rating, count, _) = TrackingRating.Compute(gray);
        // Zero comes only from a count below MinFeatures: 59 features are refused, 60 get at least
        // one star however unevenly they lie.
        if (rating == 0)
        {
            return (null, new("too_plain", $"The image has too little detail to be recognised ({count} features; at least {TrackingRating.MinFeatures} are needed)."));
        }

        return (new CheckedTargetImage(header.Value, FeatureExtractor.ExtractTarget(gray), rating), null);
    }
}
