/*
 * Feeds archives built in memory to ZipFile.UnZip and checks what appears on disk and in the log.
 * Each test gets its own temporary base folder with the target one level below it, so a file that
 * escapes the target lands where the test can see it. The cases cover ordinary unpacking, names
 * that leave the target, symbolic links, damaged input and size limits. Archive writes sizes into
 * the headers where it can, StreamedArchive cannot, and ClearUnicodeFlags alters finished bytes.
 */
using System.IO.Compression;
using System.Text;
using Pivra.App;
using Pivra.Engine;

namespace Pivra.App.Tests.Content;

/// <summary>Unpacking archives into a temporary directory, entry by entry.</summary>
public sealed class ZipFileTests : IDisposable
{
    private readonly DirectoryInfo _base = Directory.CreateTempSubdirectory("pivra-zip-");
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();

    public ZipFileTests()
    {
        // The sink has to be attached before UnZip runs, since tests read the messages about
        // skipped entries from it.
        _world.Logger.AddSink(_log);
        Target = Path.Combine(_base.FullName, "target");
        Directory.CreateDirectory(Target);
    }

    private string Target { get; }

    public void Dispose()
    {
        _world.Dispose();
        _base.Delete(recursive: true);
    }

    [Fact]
    public void A_nested_entry_without_directory_entries_gets_its_directories()
    {
        ZipFile.UnZip(Target, Archive(("outer/inner/card.txt", "hello"u8.ToArray())));

        Assert.Equal(["outer"], Listing(Target, directories: true));
        Assert.Equal(["inner"], Listing(Path.Combine(Target, "outer"), directories: true));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(Target, "outer", "inner", "card.txt")));
    }

    [Fact]
    public void A_directory_entry_creates_only_the_directory()
    {
        // Null content means the entry is created but never written to; the trailing slash is what
        // marks it as a directory.
        ZipFile.UnZip(Target, Archive(("photos/", null)));

        Assert.True(Directory.Exists(Path.Combine(Target, "photos")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(Target, "photos")));
        Assert.Empty(Directory.EnumerateFiles(Target, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Utf8_names_keep_their_characters_with_or_without_the_unicode_flag(bool unicodeFlag)
    {
        const string Name = "Grüße/招待状 ✉.txt";
        var data = Archive((Name, "x"u8.ToArray()));
        if (!unicodeFlag)
        {
            ClearUnicodeFlags(data);
        }

        ZipFile.UnZip(Target, data);

        Assert.Equal("x", File.ReadAllText(Path.Combine(Target, "Grüße", "招待状 ✉.txt")));
    }

    [Fact]
    public void An_empty_archive_creates_nothing()
    {
        // A folder that does not exist yet, to show that the target is made for an entry and not
        // merely because UnZip was called.
        var missing = Path.Combine(_base.FullName, "never");
        ZipFile.UnZip(Target, Archive());
        ZipFile.UnZip(missing, Archive());

        Assert.Empty(Directory.EnumerateFileSystemEntries(Target));
        Assert.False(Directory.Exists(missing));
    }

    [Theory]
    [InlineData(CompressionLevel.Optimal)]
    [InlineData(CompressionLevel.NoCompression)]
    public void Entries_longer_than_the_buffer_are_written_whole(CompressionLevel level)
    {
        var content = new byte[5000];
        new Random(7).NextBytes(content);

        // Random content reveals a lost or repeated block in the 5000 bytes, while the 2048-byte
        // and empty entries check that no extra or missing block changes the length.
        ZipFile.UnZip(Target, Archive(level, ("big.bin", content), ("exact.bin", new byte[2048]), ("empty.bin", [])));

        Assert.Equal(content, File.ReadAllBytes(Path.Combine(Target, "big.bin")));
        Assert.Equal(2048, new FileInfo(Path.Combine(Target, "exact.bin")).Length);
        Assert.Equal(0, new FileInfo(Path.Combine(Target, "empty.bin")).Length);
    }

    [Fact]
    public void Existing_files_are_replaced_and_a_missing_target_is_created()
    {
        // Longer than its replacement on purpose: writing three bytes over it without truncating
        // would leave the old tail behind "new".
        File.WriteAllText(Path.Combine(Target, "note.txt"), "a much longer earlier content");
        var fresh = Path.Combine(_base.FullName, "fresh", "deeper");

        ZipFile.UnZip(Target, Archive(("note.txt", "new"u8.ToArray())));
        ZipFile.UnZip(fresh, Archive(("top.txt", "t"u8.ToArray())));

        Assert.Equal("new", File.ReadAllText(Path.Combine(Target, "note.txt")));
        Assert.Equal("t", File.ReadAllText(Path.Combine(fresh, "top.txt")));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("../escape/")]
    [InlineData("inside/../../escape.txt")]
    [InlineData("..")]
    [InlineData("inside/..")]
    [InlineData("/ABSOLUTE/escape.txt")]
    public void Entries_that_would_land_outside_the_target_are_skipped_and_logged(string name)
    {
        // Attribute values must be constants, so the real base path is put in here:
        // "/ABSOLUTE/escape.txt" becomes escape.txt directly in the base folder.
        name = name.Replace("/ABSOLUTE", _base.FullName, StringComparison.Ordinal);

        // The second entry shows that a refused name is skipped alone and that unpacking goes on
        // after it.
        ZipFile.UnZip(Target, Archive((name, "evil"u8.ToArray()), ("kept.txt", "ok"u8.ToArray())));

        // The base may hold the target folder and nothing else, which catches both an escaped
        // directory and, with the next check, an escaped file.
        Assert.Equal(["target"], Listing(_base.FullName, directories: true));
        Assert.Empty(Directory.EnumerateFiles(_base.FullName));
        Assert.Equal(["kept.txt"], Listing(Target, directories: false));
        Assert.Contains("Zip entry outside the target directory skipped: " + name, _log.Messages);
    }

    [Fact]
    public void A_damaged_archive_fails_and_keeps_the_files_written_before_the_damage()
    {
        var second = new byte[20_000];
        new Random(3).NextBytes(second);
        var data = Archive(("first.txt", "first"u8.ToArray()), ("second.bin", second), ("third.txt", "third"u8.ToArray()));
        // The first match is the name in the entry's local header, because the central directory
        // comes last. Random bytes hardly compress, so 10000 bytes further on is still inside the
        // 20000 bytes of content. The third entry and the central directory are cut off with the
        // rest.
        var cut = data.AsSpan().IndexOf(Encoding.ASCII.GetBytes("second.bin")) + 10_000;

        Assert.ThrowsAny<Exception>(() => ZipFile.UnZip(Target, data[..cut]));

        Assert.Equal("first", File.ReadAllText(Path.Combine(Target, "first.txt")));
        Assert.False(File.Exists(Path.Combine(Target, "third.txt")));

        // The entry being written when the reader failed leaves no partial file, under its name or another.
        Assert.Equal(["first.txt"], Listing(Target, directories: false));
    }

    /// <summary>
    /// Each row gives the kind, whether sizes stand in the headers, the number of entries and the
    /// exact refusal. The numbers follow from the limits in the test: 1048576 is 1024 * 1024, and
    /// 2097152 is twice that.
    /// </summary>
    public static TheoryData<string, bool, int, string> Bombs => new()
    {
        // One entry far larger than its archive, with its size in the header and without (streamed).
        { "one entry", true, 1, "Zip archive refused: entry bomb0.bin is larger than 1048576 bytes" },
        { "one entry", false, 1, "Zip archive refused: entry bomb0.bin is larger than 1048576 bytes" },

        // Entries each within the bound that add up past the total.
        { "many entries", true, 4, "Zip archive refused: it writes more than 2097152 bytes" },
        { "many entries", false, 4, "Zip archive refused: it writes more than 2097152 bytes" },

        // More entries than allowed, each tiny.
        { "entry count", true, 11, "Zip archive refused: more than 10 entries" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void An_archive_past_its_bounds_is_refused_and_leaves_only_whole_entries(string kind, bool sizesInHeaders, int count, string refusal)
    {
        // Small limits keep the fixtures quick to build and let each kind break one bound while
        // staying within the others.
        var limits = new ZipLimits(MaxEntries: 10, MaxEntryBytes: 1024 * 1024, MaxTotalBytes: 2 * 1024 * 1024);
        // At 900 KiB an entry is under the 1 MiB bound. Two make 1843200 bytes and still fit the
        // total of 2097152; the third would bring it to 2764800. Entries of 10 bytes can break
        // only the count.
        var entryLength = kind switch
        {
            "one entry" => 50 * 1024 * 1024,
            "many entries" => 900 * 1024,
            _ => 10,
        };
        var entries = Enumerable.Range(0, count).Select(i => ($"bomb{i}.bin", (byte[]?)new byte[entryLength])).ToArray();
        var data = sizesInHeaders ? Archive(CompressionLevel.Optimal, entries) : StreamedArchive(entries);
        // The zeros deflate to a tiny part of their size. This guards the fixture itself: an
        // archive as large as its content would not test expansion.
        Assert.True(data.Length < 200 * 1024, "the fixture is not a bomb");

        var e = Assert.Throws<ZipLimitException>(() => ZipFile.UnZip(Target, data, limits));

        Assert.Equal(refusal, e.Message);
        var written = Directory.EnumerateFiles(Target).Select(f => new FileInfo(f)).ToArray();
        // A file is either complete or absent. With a single oversized entry nothing is written,
        // and the check passes on the empty list.
        Assert.All(written, f => Assert.Equal(entryLength, f.Length));
        Assert.All(written, f => Assert.StartsWith("bomb", f.Name, StringComparison.Ordinal));
        Assert.True(written.Sum(f => f.Length) <= limits.MaxTotalBytes);
    }

    [Fact]
    public void The_default_bounds_refuse_an_entry_claiming_more_than_a_bundle_may_hold()
    {
        // One byte past the default bound. The array is all zeros, so the archive stays small, and
        // the cast needs a bound that fits an array length.
        var data = Archive(CompressionLevel.Fastest, ("huge.bin", new byte[(int)(ZipLimits.Default.MaxEntryBytes + 1)]));

        var e = Assert.Throws<ZipLimitException>(() => ZipFile.UnZip(Target, data));

        Assert.Equal($"Zip archive refused: entry huge.bin is larger than {ZipLimits.Default.MaxEntryBytes} bytes", e.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Target));
    }

    [Theory]
    [InlineData("photos", "photos/evil.txt")]
    [InlineData("a/b", "a/b/c/evil.txt")]
    [InlineData("a/b", "a/./b/evil.txt")]
    public void A_link_to_a_directory_inside_the_target_is_never_entered(string link, string entry)
    {
        var outside = Directory.CreateDirectory(Path.Combine(_base.FullName, "outside")).FullName;
        var linkPath = Path.Combine(Target, link);
        // Only the parents are real directories: for "a/b" that is "a", for "photos" the target
        // itself. The last component is left free for the link.
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        Directory.CreateSymbolicLink(linkPath, outside);

        // The entry spelled "a/./b/evil.txt" reaches the same link as "a/b/evil.txt", so the check
        // has to hold for the resolved path and not just for the text of the name.
        ZipFile.UnZip(Target, Archive((entry, "evil"u8.ToArray()), ("kept.txt", "ok"u8.ToArray())));

        Assert.Empty(Directory.EnumerateFileSystemEntries(outside, "*", SearchOption.AllDirectories));
        Assert.Equal("ok", File.ReadAllText(Path.Combine(Target, "kept.txt")));
        Assert.Contains("Zip entry behind a link skipped: " + entry, _log.Messages);
    }

    /// <summary>
    /// Covers a link to an existing file and a dangling one. Writing through the first would
    /// overwrite the file, through the second would create it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_at_an_entry_name_is_replaced_by_the_file_not_written_through(bool linkTargetExists)
    {
        var outsideFile = Path.Combine(_base.FullName, "secret.txt");
        if (linkTargetExists)
        {
            File.WriteAllText(outsideFile, "keep me");
        }

        var linkPath = Path.Combine(Target, "note.txt");
        File.CreateSymbolicLink(linkPath, outsideFile);

        ZipFile.UnZip(Target, Archive(("note.txt", "from the archive"u8.ToArray())));

        // LinkTarget is null for a regular file, so the link itself was replaced.
        Assert.Null(new FileInfo(linkPath).LinkTarget);
        Assert.Equal("from the archive", File.ReadAllText(linkPath));
        // One check for both cases: the outside file must still exist if it did before, and must
        // not have been created if it did not.
        Assert.Equal(linkTargetExists, File.Exists(outsideFile));
        if (linkTargetExists)
        {
            Assert.Equal("keep me", File.ReadAllText(outsideFile));
        }
    }

    /// <summary>
    /// The first input has no zip signature at all; the second begins like a local file header but
    /// ends after six bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 0x14, 0x00 })]
    public void Bytes_that_are_no_archive_fail(byte[] data)
    {
        Assert.ThrowsAny<Exception>(() => ZipFile.UnZip(Target, data));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Target));
    }

    private static byte[] Archive(params (string Name, byte[]? Content)[] entries) => Archive(CompressionLevel.Optimal, entries);

    private static byte[] Archive(CompressionLevel level, params (string Name, byte[]? Content)[] entries)
    {
        using var memory = new MemoryStream();
        // The inner block closes the archive before the bytes are taken, because the central
        // directory is written on disposal. The memory stream has to stay open until then.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (name, content) in entries)
            {
                var entry = zip.CreateEntry(name, level);
                if (content is not null)
                {
                    using var stream = entry.Open();
                    stream.Write(content);
                }
            }
        }

        return memory.ToArray();
    }

    /// <summary>An archive written to a stream that cannot seek: sizes only in data descriptors after each entry.</summary>
    private static byte[] StreamedArchive(params (string Name, byte[]? Content)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(new ForwardOnlyStream(memory), ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (name, content) in entries)
            {
                using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                // Null content becomes an empty entry here, while Archive leaves such an entry
                // unopened.
                stream.Write(content ?? []);
            }
        }

        return memory.ToArray();
    }

    /// <summary>Clears bit 11 (names in UTF-8) in every local and central header, as older zip tools write them.</summary>
    private static void ClearUnicodeFlags(byte[] data)
    {
        // Looks at each position for a header signature without parsing lengths, so the content of
        // the given archive must not contain those four bytes itself.
        for (var i = 0; i + 4 <= data.Length; i++)
        {
            var local = data[i] == 0x50 && data[i + 1] == 0x4B && data[i + 2] == 3 && data[i + 3] == 4;
            var central = data[i] == 0x50 && data[i + 1] == 0x4B && data[i + 2] == 1 && data[i + 3] == 2;
            // The two-byte flags field starts 6 bytes into a local header and 8 bytes into a
            // central one; -1 means no header starts here.
            var flags = local ? i + 6 : central ? i + 8 : -1;
            if (flags >= 0)
            {
                // The field is little-endian, so bit 11 is bit 3 of its second byte; the mask 0xF7
                // clears that bit and keeps the others.
                data[flags + 1] &= 0xF7;
            }
        }
    }

    /// <summary>
    /// Names only, in ordinal order, so that comparisons do not depend on the order in which the
    /// file system lists them.
    /// </summary>
    private static string[] Listing(string directory, bool directories) =>
        (directories ? Directory.EnumerateDirectories(directory) : Directory.EnumerateFiles(directory))
        .Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
}
