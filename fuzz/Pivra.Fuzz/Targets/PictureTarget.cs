using Pivra.Engine.Pictures;

namespace Pivra.Fuzz.Targets;

/// <summary>Pictures from outside (bundle textures, vendor logos, gallery pictures) through the app's decoder.</summary>
internal static class PictureTarget
{
    public static readonly byte[][] Tokens =
    [
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], "IHDR"u8.ToArray(), "IDAT"u8.ToArray(), "IEND"u8.ToArray(), "PLTE"u8.ToArray(), "tRNS"u8.ToArray(),
        [0xFF, 0xD8], [0xFF, 0xD9], [0xFF, 0xC0], [0xFF, 0xC2], [0xFF, 0xC4], [0xFF, 0xDA], [0xFF, 0xDB], [0xFF, 0xDD], [0xFF, 0xE1],
        [0x00, 0x00, 0x20, 0x00], [0x00, 0x00, 0x40, 0x00], [0x7F, 0xFF, 0xFF, 0xFF], [0xFF, 0xFF],
    ];

    /// <summary>The decode entry under test: one call, to retarget when the decoder changes.</summary>
    public static bool Run(byte[] input)
    {
        try
        {
            var picture = PictureDecoder.Decode(input, PictureLimits.Default);
            return picture.Width > 0 && picture.Height > 0;
        }
        catch (PictureRefusedException)
        {
            return false;
        }
    }
}
