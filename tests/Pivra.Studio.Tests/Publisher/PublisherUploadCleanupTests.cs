using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests.Publisher;

/// <summary>Uploads are written under temporary names; what a stop cut off does not outlive the next start.</summary>
public sealed class PublisherUploadCleanupTests
{
    private const string Key = "cleanup-test-key-0123456789";

    [Fact]
    public async Task Temporary_files_of_uploads_cut_off_by_a_stop_are_gone_at_the_next_start()
    {
        await using var server = await StudioServer.StartAsync(cards: 1, serverKey: Key);
        var uploads = Directory.CreateDirectory(Path.Combine(server.DataDir, "uploads")).FullName;
        var stale = Path.Combine(uploads, ".part-cut-off");
        var other = Path.Combine(uploads, "kept.txt");
        await File.WriteAllTextAsync(stale, "half a video");
        await File.WriteAllTextAsync(other, "not ours");

        await server.RestartAsync(Key);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
    }
}
