using ICSharpCode.SharpZipLib;
using Pivra.App;

namespace Pivra.Fuzz.Targets;

/// <summary>
/// Zip extraction into a fresh folder. Besides escaping exceptions, a finding is anything written beside the
/// target folder, a link inside it, or more bytes written than <see cref="MaxWrittenBytes"/>.
/// </summary>
internal static class ZipTarget
{
    /// <summary>Far above what a small input may honestly unpack to; past it the extraction is unbounded.</summary>
    public const long MaxWrittenBytes = 64L * 1024 * 1024;

    // One folder a thread: runs on several threads at once must not see each other's files. All of them go
    // when the process ends.
    private static readonly ThreadLocal<string> Root = new(() => Directory.CreateTempSubdirectory("pivra-fuzz-zip-").FullName, trackAllValues: true);

    static ZipTarget() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var root in Root.Values)
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    };

    public static readonly byte[][] Tokens = BundleTarget.Tokens;

    public static bool Run(byte[] input)
    {
        var root = Root.Value!;
        var target = Path.Combine(root, "target");
        try
        {
            ZipFile.UnZip(target, input);
            return true;
        }
        catch (Exception e) when (e is SharpZipBaseException or IOException or UnauthorizedAccessException or InvalidDataException or ZipLimitException)
        {
            return false;
        }
        finally
        {
            try
            {
                Check(root, target, input.Length);
            }
            finally
            {
                Clear(root);
            }
        }
    }

    private static void Check(string root, string target, int inputLength)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(root))
        {
            if (entry != target)
            {
                throw new FuzzFindingException($"wrote outside the target folder: {Path.GetFileName(entry)}");
            }
        }

        if (!Directory.Exists(target))
        {
            return;
        }

        long written = 0;
        foreach (var info in new DirectoryInfo(target).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            if (info.LinkTarget is not null)
            {
                throw new FuzzFindingException($"made a link inside the target: {info.Name} -> {info.LinkTarget}");
            }

            written += info is FileInfo file ? file.Length : 0;
        }

        if (written > MaxWrittenBytes)
        {
            throw new FuzzFindingException($"wrote {written} bytes from an archive of {inputLength} bytes");
        }
    }

    private static void Clear(string root)
    {
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo directory && entry.LinkTarget is null)
            {
                directory.Delete(recursive: true);
            }
            else
            {
                entry.Delete();
            }
        }
    }
}
