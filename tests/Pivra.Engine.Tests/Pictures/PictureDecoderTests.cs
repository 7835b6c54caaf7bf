/*
 * Tests the synchronous PictureDecoder, which either returns RGBA pixels or throws
 * PictureRefusedException with a reason. Hand-built damaged files pin the exact reasons, small
 * written PNGs pin exact pixels, and encoded pictures are decoded back and compared. A final sweep
 * damages good files in bulk and accepts just those two outcomes, checking the decoded sides
 * against what Probe reads from the same bytes.
 */
using Pivra.Engine.Pictures;

namespace Pivra.Engine.Tests.Pictures;

public sealed class PictureDecoderTests
{
    [Theory]
    [MemberData(nameof(HostilePictures.Refusals), MemberType = typeof(HostilePictures))]
    public void Hostile_picture_is_refused_with_its_reason(string what, Func<byte[]> make, string reason)
    {
        var bytes = make();
        var refusal = Assert.Throws<PictureRefusedException>(() => PictureDecoder.Decode(bytes, PictureLimits.Default));
        Assert.True(reason == refusal.Message, $"{what}: {refusal.Message}");

        // The texture's own loader takes the same path and leaves the texture as it was.
        var texture = new Texture(3, 2);
        Assert.False(texture.LoadImage(bytes));
        // Version is still zero, as on a new texture, so a failed load must not even count as a
        // change.
        Assert.Equal((3, 2, 0), (texture.Width, texture.Height, texture.Version));
    }

    [Fact]
    public void A_picture_over_the_byte_budget_is_refused_before_decoding()
    {
        // Sides within the limit, but 4096 x 4096 RGBA is 64 MiB against a 1 MiB budget.
        var limits = PictureLimits.Default.WithBudget(1 << 20);
        // The file is a header without pixel data, which would be refused as undecodable if
        // decoding were tried. Getting the budget reason instead shows that the size is checked
        // first.
        var refusal = Assert.Throws<PictureRefusedException>(() => PictureDecoder.Decode(PngWriter.HeaderOnly(4096, 4096), limits));
        Assert.Equal("needs 67108864 bytes decoded, over the budget of 1048576", refusal.Message);
        // Probe takes no limits and reports the sides even of a picture that Decode refuses.
        Assert.Equal(new PictureInfo(PictureFormat.Png, 4096, 4096), PictureDecoder.Probe(PngWriter.HeaderOnly(4096, 4096)));
    }

    /// <summary>
    /// The numbers after the sides are the PNG bit depth and colour type (0 grey, 2 RGB, 4 grey
    /// with alpha, 6 RGBA), then the raw rows. Files without alpha come out opaque, grey is copied
    /// to all three colours, and 16-bit samples shrink to 8 bits: 0x8080 becomes 128.
    /// </summary>
    public static TheoryData<string, byte[], int, int, byte[]> Good => new()
    {
        // what, file, width, height, RGBA pixels expected
        { "RGBA 8-bit", PngWriter.Write(2, 1, 8, 6, [[10, 20, 30, 40, 50, 60, 70, 80]]), 2, 1, [10, 20, 30, 40, 50, 60, 70, 80] },
        { "RGB 8-bit", PngWriter.Write(2, 1, 8, 2, [[1, 2, 3, 4, 5, 6]]), 2, 1, [1, 2, 3, 255, 4, 5, 6, 255] },
        { "grey 8-bit", PngWriter.Write(1, 2, 8, 0, [[9], [200]]), 1, 2, [9, 9, 9, 255, 200, 200, 200, 255] },
        { "grey and alpha", PngWriter.Write(1, 1, 8, 4, [[90, 128]]), 1, 1, [90, 90, 90, 128] },
        { "RGBA 16-bit", PngWriter.Write(1, 1, 16, 6, [[0xFF, 0xFF, 0x80, 0x80, 0x00, 0x00, 0xFF, 0xFF]]), 1, 1, [255, 128, 0, 255] },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_PNG_decodes_to_its_header_sides_and_exact_pixels(string what, byte[] file, int width, int height, byte[] rgba)
    {
        var picture = PictureDecoder.Decode(file, PictureLimits.Default);

        Assert.True((width, height) == (picture.Width, picture.Height), what);
        Assert.Equal(rgba, picture.Rgba);
    }

    [Fact]
    public void Encoded_pictures_round_trip_top_row_first()
    {
        // Unequal, odd sides make swapped dimensions or a wrong row length show up in the pixel
        // comparison.
        var source = HostilePictures.Noise(37, 23);
        var png = PictureDecoder.Decode(ImageEncoding.EncodePng(source), PictureLimits.Default);
        Assert.Equal(source.PixelData.ToArray(), png.Rgba);

        // A flat picture with a bright top-left corner: JPEG keeps it within a little error.
        var flat = new Texture(32, 16);
        for (var i = 0; i < flat.Pixels.Length; i += 4)
        {
            // i / 4 is the pixel index, so dividing by 32 gives the row and the remainder the
            // column. The bright area is 16 x 8 pixels and ends on the edges of JPEG's 8 x 8
            // blocks, so no block mixes bright and dark.
            var top = i / 4 / 32 < 8 && i / 4 % 32 < 16;
            flat.Pixels[i] = flat.Pixels[i + 1] = flat.Pixels[i + 2] = (byte)(top ? 240 : 20);
            flat.Pixels[i + 3] = 255;
        }

        var jpeg = PictureDecoder.Decode(ImageEncoding.EncodeJpeg(flat, 95), PictureLimits.Default);
        Assert.Equal((32, 16), (jpeg.Width, jpeg.Height));
        Assert.InRange(jpeg.Rgba[0], 225, 255);
        // Red of the last pixel, row 15 and column 31, which was 20. Together with the bright
        // first pixel it shows that the rows were not turned upside down.
        Assert.InRange(jpeg.Rgba[((15 * 32) + 31) * 4], 0, 35);
        Assert.Equal(255, jpeg.Rgba[3]);
    }

    [Fact]
    public void A_progressive_JPEG_with_an_EXIF_block_decodes()
    {
        // Mat takes rows before columns, so this picture is 160 wide and 120 high.
        using var noise = new OpenCvSharp.Mat(120, 160, OpenCvSharp.MatType.CV_8UC3);
        OpenCvSharp.Cv2.Randu(noise, OpenCvSharp.Scalar.All(0), OpenCvSharp.Scalar.All(255));
        OpenCvSharp.Cv2.ImEncode(".jpg", noise, out var progressive, new OpenCvSharp.ImageEncodingParam(OpenCvSharp.ImwriteFlags.JpegProgressive, 1));
        // The length 0x000A counts its own two bytes and eight of payload. The payload ends in FF
        // DA, the start-of-scan marker, so a reader that searched for markers instead of skipping
        // the segment by its length would be misled.
        byte[] exif = [0xFF, 0xE1, 0x00, 0x0A, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0, 0xFF, 0xDA];

        var picture = PictureDecoder.Decode([.. progressive.AsSpan(0, 2), .. exif, .. progressive.AsSpan(2)], PictureLimits.Default);

        Assert.Equal((160, 120), (picture.Width, picture.Height));
    }

    public static TheoryData<string> Formats => ["png", "jpeg", "exif-jpeg"];

    /// <summary>
    /// Every cut and a few thousand byte flips of a good picture either decode to the header's sides or are
    /// refused; nothing else escapes, and every call returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void Cut_and_flipped_pictures_decode_or_are_refused(string format)
    {
        var good = format switch
        {
            "png" => HostilePictures.Png(48, 40),
            "jpeg" => HostilePictures.Jpeg(48, 40),
            _ => HostilePictures.ExifPhoto(),
        };
        // The fixed seed gives the same damaged files on every run, so a failure can be repeated.
        var random = new Random(11);
        var cases = new List<byte[]>();
        // Files under 3,000 bytes are cut at every length, longer ones at evenly spaced lengths:
        // 30,000 bytes are cut every 20. Without Math.Max, a file under 1,500 bytes would give a
        // step of zero and the loop would not end.
        for (var length = 0; length < good.Length; length += Math.Max(1, good.Length / 1500))
        {
            cases.Add(good[..length]);
        }

        for (var i = 0; i < 2000; i++)
        {
            var flipped = (byte[])good.Clone();
            for (var k = random.Next(1, 4); k > 0; k--)
            {
                // Most flips land in the first kilobyte, where the headers are.
                var at = random.Next(2) == 0 ? random.Next(Math.Min(1024, good.Length)) : random.Next(good.Length);
                // The new value may equal the old one, so a few of these files can still be
                // intact; decoding them is a valid outcome.
                flipped[at] = (byte)random.Next(256);
            }

            cases.Add(flipped);
        }

        int decoded = 0, refused = 0;
        foreach (var bytes in cases)
        {
            // Just the refusal is caught, so another exception, a failed assertion included, ends
            // the test.
            try
            {
                var picture = PictureDecoder.Decode(bytes, PictureLimits.Default);
                var info = PictureDecoder.Probe(bytes);
                Assert.Equal((info.Width, info.Height), (picture.Width, picture.Height));
                Assert.Equal(picture.Width * picture.Height * 4, picture.Rgba.Length);
                decoded++;
            }
            catch (PictureRefusedException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                refused++;
            }
        }

        Assert.Equal(cases.Count, decoded + refused);
        // Guards against a decoder that accepts damage too readily: of 3,500 cases, more than 875
        // must be refused.
        Assert.True(refused > cases.Count / 4, $"{refused} of {cases.Count} refused");
    }
}
