using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Pivra.Engine.Pictures;

/// <summary>
/// The one way the app turns PNG or JPEG bytes from outside into pixels. The header is read and checked
/// against the limits first; only then do libpng or libjpeg-turbo (through the vision library) decode,
/// and what they return must match the header. Nothing else is accepted: other formats the vision
/// library knows are refused before it sees them.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The header's claims, without decoding; throws <see cref="PictureRefusedException"/> for no PNG or JPEG header.</summary>
    public static PictureInfo Probe(ReadOnlySpan<byte> encoded) => PictureHeader.Read(encoded);

    /// <summary>Throws <see cref="PictureRefusedException"/> when the header's sides or decoded size break <paramref name="limits"/>.</summary>
    public static void Check(PictureInfo info, PictureLimits limits) => Check(info.Width, info.Height, limits);

    /// <summary>The same check for sides read elsewhere (the bundle's raw pixel form).</summary>
    public static void Check(long width, long height, PictureLimits limits)
    {
        if (width <= 0 || height <= 0)
        {
            throw new PictureRefusedException($"has an unusable size {width} x {height}");
        }

        if (width > limits.MaxSide || height > limits.MaxSide)
        {
            throw new PictureRefusedException($"is {width} x {height}, over the limit of {limits.MaxSide} pixels a side");
        }

        if (width * height * 4 > limits.MaxDecodedBytes)
        {
            throw new PictureRefusedException($"needs {width * height * 4} bytes decoded, over the budget of {limits.MaxDecodedBytes}");
        }
    }

    /// <summary>Header, limits, then pixels; throws <see cref="PictureRefusedException"/> with the reason for anything it will not decode.</summary>
    public static DecodedPicture Decode(ReadOnlySpan<byte> encoded, PictureLimits limits)
    {
        var info = Probe(encoded);
        Check(info, limits);
        Mat decoded;
        try
        {
            decoded = Cv2.ImDecode(encoded, ImreadModes.Unchanged);
        }
        catch (OpenCVException e)
        {
            throw new PictureRefusedException("cannot be decoded: " + e.Message, e);
        }

        using (decoded)
        {
            if (decoded.Empty())
            {
                throw new PictureRefusedException(info.Format == PictureFormat.Png ? "is a PNG that cannot be decoded" : "is a JPEG that cannot be decoded");
            }

            if (decoded.Cols != info.Width || decoded.Rows != info.Height)
            {
                throw new PictureRefusedException($"decodes to {decoded.Cols} x {decoded.Rows}, not the {info.Width} x {info.Height} of its header");
            }

            return new DecodedPicture(decoded.Cols, decoded.Rows, ToRgba(decoded));
        }
    }

    /// <summary>Decodes on a worker; the operation completes on the main thread of the world that started it.</summary>
    public static PictureDecodeOperation DecodeAsync(byte[] encoded, PictureLimits limits, string name = "") => new(encoded, limits, name);

    private static byte[] ToRgba(Mat decoded)
    {
        using var eight = new Mat();
        var source = decoded;
        if (decoded.Depth() != MatType.CV_8U)
        {
            // 16-bit PNG samples: keep the high byte's worth of precision.
            decoded.ConvertTo(eight, MatType.CV_8U, decoded.Depth() == MatType.CV_16U ? 1.0 / 257.0 : 1.0);
            source = eight;
        }

        var code = source.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            3 => ColorConversionCodes.BGR2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            var n => throw new PictureRefusedException($"decodes to {n} channels, which no texture takes"),
        };

        using var rgba = new Mat();
        Cv2.CvtColor(source, rgba, code);
        int cols = rgba.Cols, rows = rgba.Rows;
        var pixels = GC.AllocateUninitializedArray<byte>(checked(cols * rows * 4));
        var row = cols * 4;
        for (var y = 0; y < rows; y++)
        {
            Marshal.Copy(rgba.Ptr(y), pixels, y * row, row);
        }

        return pixels;
    }
}
