/*
 * Builds small ZIP archives in memory and checks which entries StoredEntries can locate by raw
 * byte offset. Archive writes the bytes, and the tests then read at the returned offsets or damage
 * the archive's tail. The second argument of DataOffsets is the expected entry count, and a
 * mismatch yields null.
 */
using System.IO.Compression;
using System.Text;

namespace Pivra.Engine.Tests.Bundles;

public sealed class StoredEntriesTests
{
    private static byte[] Archive(string comment, params (string Name, byte[] Data, CompressionLevel Level)[] entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            // The comment lands behind the end record, so that record is no longer exactly 22
            // bytes from the end.
            zip.Comment = comment;
            foreach (var (name, data, level) in entries)
            {
                // Disposed on each pass, because an archive in Create mode allows only one entry
                // to be open for writing at a time.
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    [Theory]
    [InlineData("")]
    [InlineData("a comment after the directory")]
    public void Stored_entries_are_found_where_their_bytes_lie_and_compressed_ones_are_not(string comment)
    {
        var pixels = BundleTextures.EncodeRaw(8, 8, Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        var text = Encoding.UTF8.GetBytes(new string('x', 4000));
        // The ü takes two bytes in UTF-8, so an offset reckoned from characters would be one
        // short. The third entry lies behind a compressed one.
        var data = Archive(comment, ("a/ü.png", pixels, CompressionLevel.NoCompression), ("b.json", text, CompressionLevel.Optimal), ("c.png", pixels, CompressionLevel.NoCompression));

        var offsets = StoredEntries.DataOffsets(data, 3)!;

        Assert.NotNull(offsets);
        Assert.Equal(pixels, data.AsSpan((int)offsets[0], pixels.Length).ToArray());
        Assert.Equal(-1, offsets[1]);
        Assert.Equal(pixels, data.AsSpan((int)offsets[2], pixels.Length).ToArray());
        Assert.Null(StoredEntries.DataOffsets(data, 2));
    }

    [Fact]
    public void A_damaged_directory_gives_no_offsets()
    {
        var data = Archive("", ("a.png", new byte[64], CompressionLevel.NoCompression));
        // Without a comment the end record is the last 22 bytes, and its directory offset sits at
        // byte 16.
        var end = data.Length - 22;
        var cut = data[..(end - 10)];
        var moved = (byte[])data.Clone();
        // Points the directory 8 bytes before the end record, where no entry header begins.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(moved.AsSpan(end + 16), (uint)(data.Length - 30));

        Assert.Null(StoredEntries.DataOffsets(cut, 1));
        Assert.Null(StoredEntries.DataOffsets(moved, 1));
        Assert.Null(StoredEntries.DataOffsets([1, 2, 3], 0));
    }
}
