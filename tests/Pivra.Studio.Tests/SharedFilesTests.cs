/*
 * Checks that SharedFiles.WriteWholeAsync swaps a file in one step, by reading it while it is
 * being replaced and by breaking a write partway. Both tests also list the folder afterwards, so a
 * leftover temporary file fails them.
 */
using Pivra.Studio.Data;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

/// <summary>A file in the shared files folder is replaced whole or not at all.</summary>
public sealed class SharedFilesTests
{
    /// <summary>A stream that gives some bytes and then fails, as an upload cut off halfway does.</summary>
    private sealed class FailingStream(int before) : MemoryStream(new byte[before])
    {
        /// <summary>
        /// Turns the end of the data into an exception. The synchronous and asynchronous reads are
        /// both overridden, so the failure does not depend on which one the copy uses.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var read = base.Read(buffer, offset, count);
            return read > 0 ? read : throw new IOException("connection reset");
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            var read = await base.ReadAsync(buffer, ct);
            return read > 0 ? read : throw new IOException("connection reset");
        }
    }

    [Fact]
    public async Task AReaderSeesTheOldFileOrTheNewOneNeverAPart()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "content", "bundles", "card_v1");
        // Version v is 262,144 + v bytes, each of value v, so the first byte tells which version
        // was read, and a cut or mixed file differs from it in length or content.
        var versions = Enumerable.Range(0, 20).Select(v => Enumerable.Repeat((byte)v, 256 * 1024 + v).ToArray()).ToArray();
        await SharedFiles.WriteWholeAsync(path, new MemoryStream(versions[0]));

        var writing = Task.Run(async () =>
        {
            foreach (var version in versions.Skip(1))
            {
                await SharedFiles.WriteWholeAsync(path, new MemoryStream(version));
            }
        });
        // Reads keep racing the 19 replacements until the writer is done.
        while (!writing.IsCompleted)
        {
            var bytes = await File.ReadAllBytesAsync(path);
            Assert.Equal(versions[bytes[0]], bytes);
        }

        // Rethrows a failure of the writer, which the loop above would take for completion.
        await writing;
        Assert.Equal(versions[^1], await File.ReadAllBytesAsync(path));
        Assert.Equal(["card_v1"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public async Task AWriteCutOffHalfwayLeavesTheOldFileAndNoTemporaryOne()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "video.mp4");
        await SharedFiles.WriteWholeAsync(path, new MemoryStream([1, 2, 3]));

        // The source delivers 100,000 bytes before failing, so the write has begun when the error
        // comes, and the error must reach the caller.
        await Assert.ThrowsAsync<IOException>(() => SharedFiles.WriteWholeAsync(path, new FailingStream(100_000)));

        Assert.Equal([1, 2, 3], await File.ReadAllBytesAsync(path));
        Assert.Equal(["video.mp4"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }
}
