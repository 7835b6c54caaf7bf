/*
 * Checks how StorePaths judges names, cuts links, writes files and sweeps up abandoned partial
 * files. The name and link tests call pure functions with tables of inputs. The others work on
 * real files: each makes its own temporary directory, acts on it, reads the result back from disk
 * and deletes the directory in a finally block, so a failed assertion leaves nothing behind.
 */
using Pivra.App;

namespace Pivra.App.Tests.Shell;

public sealed class StorePathsTests
{
    /// <summary>
    /// Both slash kinds are refused whatever the platform, as are the two names that mean a
    /// directory itself or its parent. Three dots are an ordinary name and pass, and so does a
    /// query, which LastSegment leaves on.
    /// </summary>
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

    /// <summary>
    /// The cut falls after the last slash. A link ending in a slash therefore gives an empty name,
    /// which IsSingleSegment refuses, and text without a slash comes back whole.
    /// </summary>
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
            // The old content is longer than the new, so a write over the top without truncating
            // would leave the third byte and fail.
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

    /// <summary>
    /// Common file systems stop at 255 for a name, so a temporary named by adding a suffix to the
    /// target's name would fail there.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(218)]
    [InlineData(255)]
    public void A_whole_write_takes_any_name_the_file_system_takes(int length)
    {
        var dir = Directory.CreateTempSubdirectory("pivra-store-");
        try
        {
            var path = Path.Combine(dir.FullName, new string('b', length));
            StorePaths.WriteWhole(path, [4, 5, 6]);
            Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(dir.FullName));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_missing_folder_is_made_only_where_the_write_asks_for_it()
    {
        var dir = Directory.CreateTempSubdirectory("pivra-store-");
        try
        {
            // A picture arriving after its record was deleted is dropped: no folder comes back for it.
            var dropped = Path.Combine(dir.FullName, "MetaData", "id", "id.jpg");
            Assert.Throws<DirectoryNotFoundException>(() => StorePaths.WriteWhole(dropped, [1]));
            // Looks at the topmost missing folder, so even a partly made chain of parents fails
            // the test.
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "MetaData")));

            var video = Path.Combine(dir.FullName, "Videos", "clip.mp4");
            StorePaths.WriteWhole(video, [1, 2], createDirectory: true);
            Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(video));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The partial name has no slash, so its prefix is what rules it out. A cache entry under such
    /// a name could be taken for a partial and swept.
    /// </summary>
    [Theory]
    [InlineData("wedding_v1", true)]
    [InlineData(".part-0123456789ab", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    public void A_name_the_store_writes_under_is_never_a_cache_name(string name, bool cacheName) =>
        Assert.Equal(cacheName, StorePaths.IsCacheName(name));

    [Fact]
    public void Only_partial_files_left_long_ago_are_swept()
    {
        var dir = Directory.CreateTempSubdirectory("pivra-store-");
        try
        {
            var old = DateTime.UtcNow.AddHours(-2);
            // Sets the time after creating the entry, because creating or writing it stamps the
            // current time. Returns the name for use in the expected list.
            string Make(string name, bool stale, bool folder = false)
            {
                var path = Path.Combine(dir.FullName, name);
                if (folder)
                {
                    Directory.CreateDirectory(path);
                    Directory.SetLastWriteTimeUtc(path, stale ? old : DateTime.UtcNow);
                }
                else
                {
                    File.WriteAllBytes(path, [1]);
                    File.SetLastWriteTimeUtc(path, stale ? old : DateTime.UtcNow);
                }

                return name;
            }

            Make(".part-aaaaaaaaaaaa", stale: true);
            // A folder under a partial name goes too, not just files.
            Make(".part-bbbbbbbbbbbb", stale: true, folder: true);
            var fresh = Make(".part-cccccccccccc", stale: false);
            var bundle = Make("wedding_v1", stale: true);

            StorePaths.RemoveStalePartials(dir.FullName, TimeSpan.FromHours(1));

            // Directory listings come in no promised order, so the names are sorted. Ordinally the
            // dot precedes "w", which puts the fresh partial first; the bundle survives despite
            // being two hours old.
            Assert.Equal([fresh, bundle], Directory.GetFileSystemEntries(dir.FullName).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
