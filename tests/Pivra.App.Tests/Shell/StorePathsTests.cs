using Pivra.App;

namespace Pivra.App.Tests.Shell;

public sealed class StorePathsTests
{
    [Theory]
    [InlineData("wedding_v1", true)]
    [InlineData("bundle?v=2", true)]
    [InlineData("ünïcødé", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("...", true)]
    public void Only_single_segments_enter_store_paths(string? name, bool expected) =>
        Assert.Equal(expected, StorePaths.IsSingleSegment(name));

    [Theory]
    [InlineData("http://h/content/bundles/wedding_v1", "wedding_v1")]
    [InlineData("http://h/b/x?token=1&v=2", "x?token=1&v=2")]
    [InlineData("http://h/b/", "")]
    [InlineData("plain", "plain")]
    public void Last_segment_keeps_the_query(string link, string expected) =>
        Assert.Equal(expected, StorePaths.LastSegment(link));

    [Fact]
    public void A_whole_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        var dir = Directory.CreateTempSubdirectory("pivra-store-");
        try
        {
            var path = Path.Combine(dir.FullName, "bundle");
            File.WriteAllBytes(path, [1, 2, 3]);
            StorePaths.WriteWhole(path, [9, 9]);
            Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(dir.FullName));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
