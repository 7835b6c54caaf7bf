using System.Buffers.Binary;

namespace Pivra.Content.Demo;

/// <summary>
/// Writes a print resolution into a PNG (a pHYs chunk right after the header), so that printing "at 100 %"
/// gives the picture its intended physical size.
/// </summary>
internal static class PngResolution
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Signature, then the IHDR chunk: length, type, 13 bytes of data, CRC.</summary>
    private const int HeaderEnd = 8 + 4 + 4 + 13 + 4;

    /// <summary>Pixels per metre for <paramref name="dotsPerInch"/>, as the chunk stores it.</summary>
    public static uint PixelsPerMetre(double dotsPerInch) => (uint)Math.Round(dotsPerInch / 0.0254);

    public static byte[] Write(byte[] png, double dotsPerInch)
    {
        if (png.Length < HeaderEnd || !png.AsSpan(0, 8).SequenceEqual(Signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new ArgumentException("not a PNG starting with its header", nameof(png));
        }

        Span<byte> chunk = stackalloc byte[4 + 4 + 9 + 4];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, 9);
        "pHYs"u8.CopyTo(chunk[4..]);
        var ppm = PixelsPerMetre(dotsPerInch);
        BinaryPrimitives.WriteUInt32BigEndian(chunk[8..], ppm);
        BinaryPrimitives.WriteUInt32BigEndian(chunk[12..], ppm);
        chunk[16] = 1; // unit: the metre
        BinaryPrimitives.WriteUInt32BigEndian(chunk[17..], PngChunk.Crc(chunk[4..17]));

        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, HeaderEnd).CopyTo(result);
        chunk.CopyTo(result.AsSpan(HeaderEnd));
        png.AsSpan(HeaderEnd).CopyTo(result.AsSpan(HeaderEnd + chunk.Length));
        return result;
    }
}
