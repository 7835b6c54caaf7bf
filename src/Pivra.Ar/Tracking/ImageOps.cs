/*
 * Reduces camera frames and target images to one gray channel, choosing the conversion by channel
 * count; the caller disposes the returned Mat.
 */
using OpenCvSharp;

namespace Pivra.Ar.Tracking;

internal static class ImageOps
{
    /// <summary>An 8-bit single-channel copy of a gray, BGR or BGRA image.</summary>
    public static Mat ToGray(Mat image)
    {
        var gray = new Mat();
        switch (image.Channels())
        {
            case 1:
                if (image.Depth() == MatType.CV_8U)
                {
                    // Copied even when already gray: callers dispose the result, which must not
                    // release their input.
                    image.CopyTo(gray);
                }
                else
                {
                    // Without a scale factor values saturate, so a 16-bit 300 becomes 255.
                    image.ConvertTo(gray, MatType.CV_8U);
                }

                break;
            case 3:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
                break;
            case 4:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY);
                break;
            default:
                // No caller receives the Mat on this path.
                gray.Dispose();
                throw new ArgumentException($"unsupported image with {image.Channels()} channels", nameof(image));
        }

        return gray;
    }
}
