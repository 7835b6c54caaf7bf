using System.Buffers.Binary;
using System.IO.Compression;
using Pivra.Content.Demo;

namespace Pivra.Engine.Tests.Pictures;

/// <summary>Writes PNG files chunk by chunk, so tests can make any bit depth, colour type or header the encoder would not.</summary>
public static class PngWriter
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A whole PNG of unfiltered <paramref name="rows"/> (each row's samples, big-endian for 16 bits).</summary>
    public static byte[] Write(int width, int height, byte bitDepth, byte colourType, byte[][] rows)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            foreach (var row in rows)
            {
                z.WriteByte(0);
                z.Write(row);
            }
        }

        return [.. Signature, .. Header(width, height, bitDepth, colourType), .. Chunk("IDAT", raw.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>Only a signature, a header chunk claiming the sides, and the end chunk: no pixels at all.</summary>
    public static byte[] HeaderOnly(uint width, uint height) => [.. Signature, .. Header(width, height, 8, 6), .. Chunk("IEND", [])];

    private static byte[] Header(long width, long height, byte bitDepth, byte colourType)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = bitDepth;
        ihdr[9] = colourType;
        return Chunk("IHDR", ihdr);
    }

    public static byte[] Chunk(string type, byte[] data) => PngChunk.Write(type, data);
}
