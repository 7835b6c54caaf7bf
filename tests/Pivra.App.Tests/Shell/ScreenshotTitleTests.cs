/*
 * Checks the name a screenshot gets and how PictureGallery turns it into a file.
 * UIManager.ScreenshotTitle makes the title from a local time, and SaveAsync writes a JPEG into
 * the album folder and returns its path. The title does not tell morning from afternoon, so two
 * pictures of one day can share it, and SaveAsync then adds a number.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

/// <summary>The gallery title keeps its 12-hour clock; two pictures of one title are both kept.</summary>
public sealed class ScreenshotTitleTests
{
    /// <summary>
    /// 13:05:09 and 01:05:09 both give 01-05-09, and the hour after midnight is written 12, not 00.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 7, 13, 5, 9, "Screenshot-24-03-07-01-05-09")]
    [InlineData(2024, 3, 7, 1, 5, 9, "Screenshot-24-03-07-01-05-09")]
    [InlineData(2031, 12, 31, 0, 0, 0, "Screenshot-31-12-31-12-00-00")]
    [InlineData(2031, 12, 31, 23, 59, 59, "Screenshot-31-12-31-11-59-59")]
    public void The_title_is_the_local_time_on_a_twelve_hour_clock(int y, int mo, int d, int h, int mi, int s, string title) =>
        Assert.Equal(title, UIManager.ScreenshotTitle(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local)));

    [Fact]
    public async Task Pictures_of_one_title_never_overwrite_each_other()
    {
        var root = Directory.CreateTempSubdirectory("pivra-gallery-");
        try
        {
            var gallery = new PictureGallery { Folder = root.FullName };
            var title = UIManager.ScreenshotTitle(new DateTime(2024, 3, 7, 13, 5, 9, DateTimeKind.Local));
            var saved = new List<string>();
            foreach (var shade in new byte[] { 20, 120, 220 })
            {
                var picture = new Texture(8, 6, [.. Enumerable.Repeat(shade, 8 * 6 * 4)]);
                saved.Add(await gallery.SaveAsync(picture, title, UIManager.GalleryAlbum));
            }

            var album = Path.Combine(root.FullName, "Pivra");
            Assert.Equal([title + ".jpg", title + " (2).jpg", title + " (3).jpg"], saved.Select(Path.GetFileName));
            Assert.Equal(3, Directory.GetFiles(album).Length);
            var shades = saved.Select(p => Texture.FromEncoded(File.ReadAllBytes(p))!.Pixels[0]).ToArray();
            // JPEG is lossy, so a shade may drift by 8. The ranges 12-28, 112-128 and 212-228 do
            // not overlap, so an overwritten picture would be noticed.
            Assert.All(shades.Zip(new[] { 20, 120, 220 }), pair => Assert.InRange(pair.First, pair.Second - 8, pair.Second + 8));
        }
        finally
        {
            root.Delete(true);
        }
    }

    /// <summary>
    /// A separator or a parent reference in either name could lead out of the album folder, so both
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("a/b", "Pivra")]
    [InlineData("..", "Pivra")]
    [InlineData("Screenshot", "../Pictures")]
    public async Task Titles_and_albums_are_single_names(string title, string album) =>
        await Assert.ThrowsAsync<ArgumentException>(() => new PictureGallery { Folder = Path.GetTempPath() }.SaveAsync(new Texture(1, 1), title, album));
}
