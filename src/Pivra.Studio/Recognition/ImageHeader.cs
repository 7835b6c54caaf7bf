using System.Buffers.Binary;

namespace Pivra.Studio.Recognition;

/// <summary>
/// Kind and pixel size of a PNG or JPEG read from its header, so that an image is refused
/// before a decoder allocates its pixels.
/// </summary>
public readonly record struct ImageHeader(ImageKind Kind, int Width, int Height)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public string ContentType => Kind == ImageKind.Png ? "image/png" : "image/jpeg";

    public static ImageKind DetectKind(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(PngSignature))
        {
            return ImageKind.Png;
        }

        return bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? ImageKind.Jpeg : ImageKind.Unknown;
    }

    /// <summary>The header's kind and size, or null when the bytes are neither a PNG nor a JPEG with a readable size.</summary>
    public static ImageHeader? TryRead(ReadOnlySpan<byte> bytes)
    {
        switch (DetectKind(bytes))
        {
            case ImageKind.Png:
                // Signature, then the IHDR chunk: length, "IHDR", width, height.
                if (bytes.Length < 24 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
                {
                    return null;
                }

                var w = BinaryPrimitives.ReadInt32BigEndian(bytes[16..]);
                var h = BinaryPrimitives.ReadInt32BigEndian(bytes[20..]);
                return w > 0 && h > 0 ? new ImageHeader(ImageKind.Png, w, h) : null;
            case ImageKind.Jpeg:
                return TryReadJpeg(bytes);
            default:
                return null;
        }
    }

    private static ImageHeader? TryReadJpeg(ReadOnlySpan<byte> bytes)
    {
        var i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF)
            {
                return null;
            }

            var marker = bytes[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 2)..]);
            if (length < 2)
            {
                return null;
            }

            // Start-of-frame markers carry the size; C4 (Huffman), C8 (reserved) and CC (arithmetic) do not.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > bytes.Length)
                {
                    return null;
                }

                var height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 5)..]);
                var width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 7)..]);
                return width > 0 && height > 0 ? new ImageHeader(ImageKind.Jpeg, width, height) : null;
            }

            i += 2 + length;
        }

        return null;
    }
}
