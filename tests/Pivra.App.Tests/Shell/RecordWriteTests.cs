/*
 * Checks StorePaths.WriteRecord in the data directory of a headless AppTestWorld: its result, the
 * files it leaves and the identifiers it rejects. Each test creates MetaData first and then reads
 * the real folder contents.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

/// <summary>A recents record appears whole, with its metadata file, or not at all, and is never rewritten.</summary>
public sealed class RecordWriteTests : IDisposable
{
    private readonly AppTestWorld _t = new();

    [Fact]
    public void A_record_is_written_once_and_leaves_no_temporary_folder()
    {
        Directory.CreateDirectory(_t.Data("/3D/MetaData"));

        Assert.True(StorePaths.WriteRecord("card-1", """{"title":"Zoë"}"""));
        // A record that exists wins: the second call returns false and the first text stays.
        Assert.False(StorePaths.WriteRecord("card-1", """{"title":"changed"}"""));

        Assert.Equal("""{"title":"Zoë"}""", File.ReadAllText(StorePaths.RecordPath("card-1") + ".txt"));
        Assert.Equal(["card-1"], Directory.GetDirectories(_t.Data("/3D/MetaData")).Select(Path.GetFileName));
        Assert.Equal(["card-1.txt"], Directory.GetFiles(_t.Data("/3D/MetaData/card-1")).Select(Path.GetFileName));
        // ReadAllText drops a byte order mark, so only the raw bytes show that the file has none.
        Assert.False(File.ReadAllBytes(StorePaths.RecordPath("card-1") + ".txt").AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void An_identifier_that_is_not_one_segment_is_refused(string id)
    {
        Directory.CreateDirectory(_t.Data("/3D/MetaData"));
        Assert.Throws<ArgumentException>(() => StorePaths.WriteRecord(id, "{}"));
        // Even an empty folder would show here, so the refusal must leave nothing behind.
        Assert.Empty(Directory.GetFileSystemEntries(_t.Data("/3D/MetaData")));
    }

    public void Dispose() => _t.Dispose();
}
