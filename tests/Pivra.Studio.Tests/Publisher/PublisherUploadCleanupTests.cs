using Pivra.Studio.Publisher;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests.Publisher;

/// <summary>
/// Uploads are written under temporary names; what a stop cut off is removed at a later start, while a young one,
/// which may be another instance's upload in progress on a shared folder, is left alone.
/// </summary>
public sealed class PublisherUploadCleanupTests
{
    private const string Key = "cleanup-test-key-0123456789";

    [Fact]
    public async Task Temporary_files_of_uploads_cut_off_by_a_stop_are_gone_at_a_later_start()
    {
        await using var server = await StudioServer.StartAsync(cards: 1, serverKey: Key);
        var uploads = Directory.CreateDirectory(Path.Combine(server.DataDir, "www", ".uploads")).FullName;
        var stale = Path.Combine(uploads, ".part-cut-off");
        var young = Path.Combine(uploads, ".part-in-progress");
        var other = Path.Combine(uploads, "kept.txt");
        await File.WriteAllTextAsync(stale, "half a video");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - HostedFiles.StaleUpload - TimeSpan.FromMinutes(1));
        await File.WriteAllTextAsync(young, "a video on its way");
        await File.WriteAllTextAsync(other, "not ours");

        await server.RestartAsync(Key);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(young));
        Assert.True(File.Exists(other));
    }
}
