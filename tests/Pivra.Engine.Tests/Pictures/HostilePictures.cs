using System.Buffers.Binary;

namespace Pivra.Engine.Tests.Pictures;

/// <summary>Pictures built to break a decoder, and the good pictures they are made from.</summary>
public static class HostilePictures
{
    /// <summary>What a hostile picture is, how to make it, and the reason it is refused with.</summary>
    public static TheoryData<string, Func<byte[]>, string> Refusals => new()
    {
        { "six bytes of a JPEG", () => SixBytes, "is a JPEG cut short before its frame header" },
        { "photo cut inside its EXIF block", ExifPhotoCut, "is a JPEG cut short before its frame header" },
        { "JPEG marker flipped", JpegMarkerFlipped, "is a JPEG with a broken marker before its frame header" },
        { "JPEG of start and end only", () => [0xFF, 0xD8, 0xFF, 0xD9], "is a JPEG without a frame header" },
        { "JPEG segment length below two", () => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x01, 0, 0], "is a JPEG with a broken segment length" },
        { "JPEG frame header of length four", () => [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x04, 0x08, 0x00, 0x10, 0x00, 0x10], "is a JPEG with a broken segment length" },
        { "JPEG frame header cut", () => JpegHeaderOnly(64, 64)[..8], "is a JPEG cut short before its frame header" },
        { "JPEG frame without pixel data", () => JpegHeaderOnly(64, 64), "is a JPEG that cannot be decoded" },
        { "JPEG 16384 a side", () => JpegHeaderOnly(16384, 16384), "is 16384 x 16384, over the limit of 8192 pixels a side" },
        { "JPEG cut in its scan data", JpegCutInScan, "is a JPEG that cannot be decoded" },
        { "JPEG of 501 empty scans", () => JpegOfScans(501), "is a JPEG of more than 500 scans" },
        { "JPEG of zero height", () => JpegHeaderOnly(16, 0), "has an unusable size 16 x 0" },
        { "PNG cut in its pixel data", PngCut, "is a PNG cut short inside a chunk" },
        { "PNG chunk claiming 4 GB", PngHugeChunk, "is a PNG cut short inside a chunk" },
        { "PNG byte flipped", PngFlipped, "is a PNG that cannot be decoded" },
        { "PNG cut in its header", () => Png()[..20], "is a PNG cut short inside its header" },
        { "PNG header chunk renamed", () => Png().Also(p => p[12] = (byte)'X'), "is a PNG without a valid header chunk" },
        { "PNG 16384 a side", () => PngWriter.HeaderOnly(16384, 16384), "is 16384 x 16384, over the limit of 8192 pixels a side" },
        { "PNG 8192 by 16384", () => PngWriter.HeaderOnly(8192, 16384), "is 8192 x 16384, over the limit of 8192 pixels a side" },
        { "PNG wider than a signed int", () => PngWriter.HeaderOnly(0x80000000, 1), "is 2147483648 x 1, over the limit of 8192 pixels a side" },
        { "PNG of zero width", () => PngWriter.HeaderOnly(0, 16), "has an unusable size 0 x 16" },
        { "PNG header without pixels", () => PngWriter.HeaderOnly(64, 64), "is a PNG that cannot be decoded" },
        { "GIF", () => "GIF89a\x01\0\x01\0\0\0\0;"u8.ToArray(), "is not a PNG or JPEG picture" },
        { "text", () => "<html>portal</html>"u8.ToArray(), "is not a PNG or JPEG picture" },
        { "nothing", () => [], "is not a PNG or JPEG picture" },
    };

    /// <summary>Start of image, then an APP0 segment that claims 16 bytes and ends at once.</summary>
    public static byte[] SixBytes => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10];

    /// <summary>A noisy picture (so the encoders cannot shrink it to nothing).</summary>
    public static Texture Noise(int width, int height, int seed = 7)
    {
        var random = new Random(seed);
        var texture = new Texture(width, height);
        random.NextBytes(texture.Pixels);
        for (var i = 3; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = 255;
        }

        return texture;
    }

    public static byte[] Png(int width = 64, int height = 48) => ImageEncoding.EncodePng(Noise(width, height));

    public static byte[] Jpeg(int width = 64, int height = 48) => ImageEncoding.EncodeJpeg(Noise(width, height));

    /// <summary>A camera-like JPEG: a 30 KB EXIF block right after the start of image, then the picture.</summary>
    public static byte[] ExifPhoto()
    {
        var jpeg = Jpeg(320, 240);
        var exif = new byte[30 * 1024];
        new Random(3).NextBytes(exif);
        "Exif\0\0"u8.CopyTo(exif);
        var segment = new byte[4 + exif.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(exif.Length + 2));
        exif.CopyTo(segment, 4);
        return [.. jpeg.AsSpan(0, 2), .. segment, .. jpeg.AsSpan(2)];
    }

    /// <summary>The EXIF photo cut at 10 KB, inside its EXIF block.</summary>
    public static byte[] ExifPhotoCut() => ExifPhoto()[..(10 * 1024)];

    /// <summary>A PNG cut in the middle of its pixel data.</summary>
    public static byte[] PngCut()
    {
        var png = Png();
        return png[..(png.Length / 2)];
    }

    /// <summary>A PNG whose pixel data chunk's length field claims almost 4 GB.</summary>
    public static byte[] PngHugeChunk()
    {
        var png = Png();
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(33), 0xFE00004B);
        return png;
    }

    /// <summary>A PNG with one byte of its pixel data flipped: the chunk's checksum no longer holds.</summary>
    public static byte[] PngFlipped()
    {
        var png = Png();
        png[png.Length / 2] ^= 0xFF;
        return png;
    }

    /// <summary>A JPEG whose first marker after the start of image lost its 0xFF.</summary>
    public static byte[] JpegMarkerFlipped()
    {
        var jpeg = Jpeg();
        jpeg[2] = 0x00;
        return jpeg;
    }

    /// <summary>Start of image, a baseline frame header with the given sides, end of image: no pixel data.</summary>
    public static byte[] JpegHeaderOnly(ushort width, ushort height)
    {
        byte[] frame = [0xFF, 0xC0, 0x00, 0x11, 8, 0, 0, 0, 0, 3, 1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0];
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(5), height);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(7), width);
        return [0xFF, 0xD8, .. frame, 0xFF, 0xD9];
    }

    /// <summary>A 4096 x 4096 frame header followed by <paramref name="count"/> empty scans: a few bytes each, a pass over the picture each.</summary>
    public static byte[] JpegOfScans(int count)
    {
        var header = JpegHeaderOnly(4096, 4096);
        byte[] scan = [0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00, 0x00, 0x00];
        return [.. header.AsSpan(0, header.Length - 2), .. Enumerable.Repeat(scan, count).SelectMany(s => s), 0xFF, 0xD9];
    }

    /// <summary>A JPEG cut inside its entropy-coded data, long after the frame header.</summary>
    public static byte[] JpegCutInScan()
    {
        var jpeg = Jpeg(64, 64);
        return jpeg[..(jpeg.Length - 200)];
    }
}
