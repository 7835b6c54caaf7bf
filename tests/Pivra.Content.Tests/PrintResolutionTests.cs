/*
 * Reads the demo's generated PNG files chunk by chunk and checks the resolution stored in them.
 * Chunks splits a file and verifies each checksum; the test then takes the pixel size from IHDR
 * and the pixels per metre from pHYs, and from both works out the printed size in millimetres. The
 * fixture supplies the demo files.
 */
using System.Buffers.Binary;
using System.Text;
using Pivra.Content.Demo;

namespace Pivra.Content.Tests;

/// <summary>The printable pictures carry their resolution, so that printing at 100 % gives the cards their true size.</summary>
public sealed class PrintResolutionTests(DemoContentFixture demo) : IClassFixture<DemoContentFixture>
{
    /// <summary>
    /// Starts after the 8-byte PNG signature. A chunk is a 4-byte length, a 4-byte type, the data
    /// and a 4-byte CRC, so it takes 12 bytes plus its data: IHDR with 13 data bytes runs from 8 to
    /// 33.
    /// </summary>
    private static List<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        for (var at = 8; at < png.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the data but not the length field, hence 4 + length
            // bytes from at + 4.
            Assert.True(crc == PngChunk.Crc(png.AsSpan(at + 4, 4 + length)), $"chunk {type} at {at}: bad CRC");
            chunks.Add((type, png.AsSpan(at + 8, length).ToArray()));
            at += 12 + length;
        }

        return chunks;
    }

    [Theory]
    [InlineData("print/cards.png", 150, 297, 420)]
    [InlineData("targets/wedding", 360, 127, 178)]
    [InlineData("targets/birthday", 360, 140, 100)]
    [InlineData("targets/habitat", 360, 127, 178)]
    public void The_picture_says_its_print_resolution_and_prints_at_its_true_size(string picture, int dpi, double widthMm, double heightMm)
    {
        // Target files are named by card id, so "targets/wedding" is looked up as "wedding-card"
        // in the catalog first.
        var file = picture.StartsWith("targets/", StringComparison.Ordinal)
            ? $"targets/{DemoCatalog.Cards.Single(c => c.Name == picture["targets/".Length..] + "-card").Id}.png"
            : picture;
        var chunks = Chunks(File.ReadAllBytes(demo.PathOf(file)));

        Assert.Equal("IHDR", chunks[0].Type);
        var phys = Assert.Single(chunks, c => c.Type == "pHYs");
        Assert.True(chunks.IndexOf(phys) < chunks.FindIndex(c => c.Type == "IDAT"), "pHYs must come before the image data");
        Assert.Equal("IEND", chunks[^1].Type);
        var (x, y, unit) = (BinaryPrimitives.ReadUInt32BigEndian(phys.Data), BinaryPrimitives.ReadUInt32BigEndian(phys.Data.AsSpan(4)), phys.Data[8]);
        // Unit 1 means pixels per metre, which the conversions below rely on.
        Assert.Equal(1, unit);
        Assert.Equal(x, y);
        // An inch is 0.0254 m. Pixels per metre are whole numbers, so 150 dpi becomes about 5906,
        // which converts back to 150.01; hence the tolerance.
        Assert.Equal(dpi, x * 0.0254, 0.5);

        // Printed at that resolution, the picture has the paper's (or the card's) size to a millimetre.
        var (w, h) = (BinaryPrimitives.ReadUInt32BigEndian(chunks[0].Data), BinaryPrimitives.ReadUInt32BigEndian(chunks[0].Data.AsSpan(4)));
        Assert.Equal(widthMm, w * 1000.0 / x, 1.0);
        Assert.Equal(heightMm, h * 1000.0 / y, 1.0);
    }
}
