using System.Buffers.Binary;
using Pivra.Engine.Pictures;

namespace Pivra.Engine;

/// <summary>
/// Texture entries: PNG, JPEG, or the bundle's raw pixel form ("PVTX", width and height as little-endian
/// 32-bit integers, then RGBA8 rows top-down), which opens without decoding. The packer stores textures
/// raw, so a large bundle opens at about the speed its bytes are read.
/// </summary>
public static class BundleTextures
{
    private const int HeaderSize = 12;
    private static ReadOnlySpan<byte> Magic => "PVTX"u8;

    public static bool IsTextureEntry(string entry) =>
        entry.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || entry.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
        || entry.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    public static byte[] EncodeRaw(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var data = new byte[HeaderSize + rgba.Length];
        Magic.CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), height);
        rgba.CopyTo(data.AsSpan(HeaderSize));
        return data;
    }

    /// <summary>The raw form of PNG or JPEG bytes (raw bytes are returned as they are); <paramref name="entry"/> names it in errors.</summary>
    public static byte[] ToRaw(byte[] encoded, string entry = "texture")
    {
        if (IsRaw(encoded))
        {
            return encoded;
        }

        var image = Decode(encoded, entry);
        return EncodeRaw(image.Width, image.Height, image.Pixels);
    }

    public static bool IsRaw(ReadOnlySpan<byte> data) => data.Length >= HeaderSize && data[..4].SequenceEqual(Magic);

    /// <summary>Reads the raw header from the first bytes of an entry; false if they are not raw.</summary>
    internal static bool TryReadRawHeader(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        if (!IsRaw(header))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        return true;
    }

    internal static int RawHeaderSize => HeaderSize;

    internal static void CheckSize(long width, long height, string entry, PictureLimits? limits = null)
    {
        try
        {
            PictureDecoder.Check(width, height, limits ?? PictureLimits.Default);
        }
        catch (PictureRefusedException e)
        {
            throw Refused(entry, e);
        }
    }

    /// <summary>The header's claims of an encoded texture, checked against <paramref name="limits"/>.</summary>
    internal static PictureInfo Probe(ReadOnlySpan<byte> data, string entry, PictureLimits limits)
    {
        try
        {
            var info = PictureDecoder.Probe(data);
            PictureDecoder.Check(info, limits);
            return info;
        }
        catch (PictureRefusedException e)
        {
            throw Refused(entry, e);
        }
    }

    private static BundleFormatException Refused(string entry, PictureRefusedException e) => new($"texture '{entry}' {e.Message}");

    internal static Texture Decode(ReadOnlySpan<byte> data, string entry, PictureLimits? limits = null)
    {
        if (TryReadRawHeader(data, out var width, out var height))
        {
            CheckSize(width, height, entry, limits);
            if (data.Length - HeaderSize != (long)width * height * 4)
            {
                throw new BundleFormatException($"texture '{entry}' holds {data.Length - HeaderSize} pixel bytes for {width} x {height}");
            }

            return new Texture(width, height, data[HeaderSize..].ToArray()) { Name = entry };
        }

        try
        {
            return PictureDecoder.Decode(data, limits ?? PictureLimits.Default).ToTexture(entry);
        }
        catch (PictureRefusedException e)
        {
            throw Refused(entry, e);
        }
    }
}
