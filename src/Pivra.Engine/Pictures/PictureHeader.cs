using System.Buffers.Binary;

namespace Pivra.Engine.Pictures;

/// <summary>
/// Reads a picture's sides from its header without decoding anything. Every step moves forward through
/// the bytes and checks each length against what is there, so no input can make it loop or read past the end.
/// </summary>
internal static class PictureHeader
{
    private const int PngHeaderSize = 8 + 8 + 13;

    /// <summary>At most this many segments are read before the frame header; real pictures carry a handful.</summary>
    private const int MaxJpegSegments = 4096;

    /// <summary>Scans one JPEG may have; real progressive pictures have about ten, encoders allow a few hundred.</summary>
    private const int MaxJpegScans = 500;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static PictureInfo Read(ReadOnlySpan<byte> data)
    {
        if (data.Length >= PngSignature.Length && data[..PngSignature.Length].SequenceEqual(PngSignature))
        {
            return ReadPng(data);
        }

        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
        {
            return ReadJpeg(data);
        }

        throw new PictureRefusedException("is not a PNG or JPEG picture");
    }

    private static PictureInfo ReadPng(ReadOnlySpan<byte> data)
    {
        if (data.Length < PngHeaderSize)
        {
            throw new PictureRefusedException("is a PNG cut short inside its header");
        }

        var chunk = data[8..];
        if (BinaryPrimitives.ReadUInt32BigEndian(chunk) != 13 || !chunk.Slice(4, 4).SequenceEqual("IHDR"u8))
        {
            throw new PictureRefusedException("is a PNG without a valid header chunk");
        }

        CheckPngChunks(data);
        return new PictureInfo(PictureFormat.Png, BinaryPrimitives.ReadUInt32BigEndian(chunk[8..]), BinaryPrimitives.ReadUInt32BigEndian(chunk[12..]));
    }

    /// <summary>
    /// Every chunk must lie inside the data: a length past the end (a cut file, or a changed length field
    /// claiming gigabytes) is refused here, before the decoder sizes a buffer by it.
    /// </summary>
    private static void CheckPngChunks(ReadOnlySpan<byte> data)
    {
        long at = PngSignature.Length;
        while (at < data.Length)
        {
            if (at + 12 > data.Length)
            {
                throw new PictureRefusedException("is a PNG cut short inside a chunk");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
            var end = at + 12 + length;
            if (length > int.MaxValue || end > data.Length)
            {
                throw new PictureRefusedException("is a PNG cut short inside a chunk");
            }

            if (data.Slice((int)at + 4, 4).SequenceEqual("IEND"u8))
            {
                return;
            }

            at = end;
        }
    }

    private static PictureInfo ReadJpeg(ReadOnlySpan<byte> data)
    {
        var at = 2;
        for (var segments = 0; segments < MaxJpegSegments; segments++)
        {
            // Markers may be padded with any number of 0xFF fill bytes.
            if (at >= data.Length)
            {
                throw CutShort();
            }

            if (data[at] != 0xFF)
            {
                throw new PictureRefusedException("is a JPEG with a broken marker before its frame header");
            }

            while (at < data.Length && data[at] == 0xFF)
            {
                at++;
            }

            if (at >= data.Length)
            {
                throw CutShort();
            }

            var marker = data[at++];
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7)
            {
                continue; // standalone markers carry no length
            }

            if (marker is 0xD9 or 0xDA or 0xD8 or 0x00)
            {
                throw new PictureRefusedException("is a JPEG without a frame header");
            }

            if (at + 2 > data.Length)
            {
                throw CutShort();
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            if (length < 2 || (length < 8 && IsFrameHeader(marker)))
            {
                throw new PictureRefusedException("is a JPEG with a broken segment length");
            }

            if (IsFrameHeader(marker))
            {
                if (at + 7 > data.Length)
                {
                    throw CutShort();
                }

                var info = new PictureInfo(PictureFormat.Jpeg, BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(at + 3)..]));
                CheckJpegScans(data, at + length);
                return info;
            }

            if ((long)at + length > data.Length)
            {
                throw CutShort();
            }

            at += length;
        }

        throw new PictureRefusedException("is a JPEG with too many segments before its frame header");
    }

    /// <summary>
    /// Counts the scans after the frame header. A progressive picture may have any number, and each one
    /// walks the whole picture: thousands of empty scans in a small file would keep a decoder busy for
    /// minutes. Segments are skipped by their length (an EXIF thumbnail holds markers of its own); in
    /// entropy-coded data only 0xFF followed by a marker byte starts a marker.
    /// </summary>
    private static void CheckJpegScans(ReadOnlySpan<byte> data, int at)
    {
        var scans = 0;
        while (at < data.Length)
        {
            var next = data[at..].IndexOf((byte)0xFF);
            if (next < 0 || at + next + 1 >= data.Length)
            {
                return;
            }

            at += next + 1;
            var marker = data[at++];
            if (marker is 0x00 or 0xFF or 0x01 or (>= 0xD0 and <= 0xD8))
            {
                // Stuffing, fill, or a marker without a segment: keep scanning.
                at -= marker == 0xFF ? 1 : 0;
                continue;
            }

            if (marker == 0xD9)
            {
                return;
            }

            if (marker == 0xDA && ++scans > MaxJpegScans)
            {
                throw new PictureRefusedException($"is a JPEG of more than {MaxJpegScans} scans");
            }

            if (at + 2 > data.Length)
            {
                return;
            }

            at += Math.Max(2, (int)BinaryPrimitives.ReadUInt16BigEndian(data[at..]));
        }
    }

    // SOF0-SOF15, less DHT (C4), JPG (C8) and DAC (CC), which share the range.
    private static bool IsFrameHeader(byte marker) => marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;

    private static PictureRefusedException CutShort() => new("is a JPEG cut short before its frame header");
}
