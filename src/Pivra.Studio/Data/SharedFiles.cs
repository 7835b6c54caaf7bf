namespace Pivra.Studio.Data;

/// <summary>
/// Writes into the hosted-files folder that several instances may serve at once: a file is written whole
/// under a temporary name in its own folder and then renamed, so a reader sees the old file or the new one,
/// never a part.
/// </summary>
public static class SharedFiles
{
    public static async Task WriteWholeAsync(string path, Stream content, CancellationToken ct = default)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous))
            {
                await content.CopyToAsync(file, ct);
                // On disk before the name points at it, so a crash leaves the old file, not an empty new one.
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    public static void CopyWhole(string source, string destination)
    {
        using var input = File.OpenRead(source);
        WriteWholeAsync(destination, input).GetAwaiter().GetResult();
    }
}
