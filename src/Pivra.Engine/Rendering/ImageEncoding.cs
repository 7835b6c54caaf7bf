/*
 * Encodes a texture's CPU pixels in memory and returns the finished file as bytes, leaving the
 * texture unchanged. PNG with alpha hands the RGBA pixels straight to the writer; opaque PNG and
 * JPEG first go through Rgb, which repacks them to three bytes per pixel.
 */
using StbImageWriteSharp;

namespace Pivra.Engine;

/// <summary>PNG and JPEG files of a <see cref="Texture"/>'s pixels.</summary>
public static class ImageEncoding
{
    /// <summary>8-bit RGBA, or RGB with the alpha channel dropped (screenshots).</summary>
    public static unsafe byte[] EncodePng(Texture texture, bool alpha = true)
    {
        using var output = new MemoryStream();
        if (alpha)
        {
            // Pins the pixels so the writer can read them through a pointer, without a managed
            // copy of the image.
            fixed (byte* pixels = texture.PixelData)
            {
                new ImageWriter().WritePng(pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, output);
            }
        }
        else
        {
            new ImageWriter().WritePng(Rgb(texture), texture.Width, texture.Height, ColorComponents.RedGreenBlue, output);
        }

        return output.ToArray();
    }

    /// <summary>Baseline JPEG; <paramref name="quality"/> 1 (smallest) to 100 (best).</summary>
    public static byte[] EncodeJpeg(Texture texture, int quality = 90)
    {
        using var output = new MemoryStream();
        // Out-of-range quality is clamped rather than refused: 0 encodes as 1, 250 as 100.
        new ImageWriter().WriteJpg(Rgb(texture), texture.Width, texture.Height, ColorComponents.RedGreenBlue, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    private static byte[] Rgb(Texture texture)
    {
        var rgba = texture.PixelData;
        var rgb = new byte[texture.Width * texture.Height * 3];
        // Pixel 2, for example, is read from bytes 8 to 10 and written to bytes 6 to 8; byte 11,
        // its alpha, is skipped.
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }

        return rgb;
    }
}
