/*
 * Encodes generated gradients and decodes them again with Texture.FromEncoded to compare pixels.
 * PNG must return each colour exactly, while JPEG only has to stay within a tolerance and shrink
 * with lower quality.
 */
namespace Pivra.Engine.Tests.Rendering;

public sealed class ImageEncodingTests
{
    /// <summary>
    /// Red runs from 0 to 255 across and green from 0 to 255 down, so a shifted or flipped picture
    /// differs. Both sides must be at least 2, because the ramps divide by the side minus one.
    /// </summary>
    private static Texture Gradient(int width, int height, byte alpha)
    {
        var t = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                t.Pixels[i] = (byte)(x * 255 / (width - 1));
                t.Pixels[i + 1] = (byte)(y * 255 / (height - 1));
                t.Pixels[i + 2] = 90;
                t.Pixels[i + 3] = alpha;
            }
        }

        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 2)]
    public void Png_keeps_every_pixel_and_drops_alpha_when_asked(bool alpha, int colourType)
    {
        // At 37 pixels an RGB row takes 111 bytes, not a multiple of four, so wrongly assumed row
        // padding would show.
        var source = Gradient(37, 21, 128);

        var png = ImageEncoding.EncodePng(source, alpha);

        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Equal(colourType, png[25]); // IHDR colour type: 6 = RGBA, 2 = RGB
        var decoded = Texture.FromEncoded(png)!;
        Assert.Equal((37, 21), (decoded.Width, decoded.Height));
        for (var i = 0; i < source.Pixels.Length; i += 4)
        {
            Assert.Equal(source.Pixels.AsSpan(i, 3).ToArray(), decoded.Pixels.AsSpan(i, 3).ToArray());
            // Source alpha is 128 throughout; without an alpha channel the decoder must fill in
            // 255.
            Assert.Equal(alpha ? 128 : 255, decoded.Pixels[i + 3]);
        }
    }

    [Fact]
    public void Jpeg_is_close_to_the_picture_and_quality_sets_its_size()
    {
        var source = Gradient(64, 48, 255);

        var best = ImageEncoding.EncodeJpeg(source, 95);
        var small = ImageEncoding.EncodeJpeg(source, 10);

        Assert.Equal(new byte[] { 0xFF, 0xD8 }, best[..2]);
        Assert.True(small.Length < best.Length, $"quality 10 gave {small.Length} bytes, 95 gave {best.Length}");
        var decoded = Texture.FromEncoded(best)!;
        var worst = 0;
        // The loop covers alpha as well, which works because the source is opaque and JPEG stores
        // none.
        for (var i = 0; i < source.Pixels.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(source.Pixels[i] - decoded.Pixels[i]));
        }

        Assert.True(worst <= 24, $"a channel is off by {worst}");
    }
}
