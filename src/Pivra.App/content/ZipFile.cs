using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>Unpacks a zip archive held in memory into a directory.</summary>
/// <remarks>
/// The archive is read forward, entry by entry from the local headers, so entries are written in
/// archive order and everything before a damaged entry is already on disk when the failure surfaces.
/// Each file is written under a temporary name created new (which never follows a link) and renamed into
/// place, so a link already at a target name is replaced, not written through, and a failed entry leaves
/// no partial file. Every directory on the way must be a real directory inside the target.
/// </remarks>
public static class ZipFile
{
    private const int BufferSize = 2048;

    /// <summary>
    /// Writes every entry of <paramref name="data"/> below <paramref name="filePath"/>, creating
    /// directories as needed and replacing existing files. Entries that would land outside the target or
    /// behind a link are skipped. Reader and file-system failures reach the caller, and so does a
    /// <see cref="ZipLimitException"/> past <see cref="ZipLimits.Default"/>.
    /// </summary>
    public static void UnZip(string filePath, byte[] data) => UnZip(filePath, data, ZipLimits.Default);

    /// <inheritdoc cref="UnZip(string, byte[])"/>
    public static void UnZip(string filePath, byte[] data, ZipLimits limits)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(limits);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(filePath));
        var rootWithSeparator = root + Path.DirectorySeparatorChar;
        var entries = 0;
        long total = 0;

        // Names are decoded as UTF-8 also when an entry lacks the archive's Unicode flag.
        using var zip = new ZipInputStream(new MemoryStream(data, writable: false), StringCodec.FromEncoding(Encoding.UTF8));
        while (Damaged(zip.GetNextEntry) is { } entry)
        {
            if (++entries > limits.MaxEntries)
            {
                throw new ZipLimitException($"Zip archive refused: more than {limits.MaxEntries} entries");
            }

            var name = entry.Name;
            if (name.Contains('\0'))
            {
                Log.Warning("Zip entry with a NUL character in its name skipped");
                continue;
            }

            var split = name.LastIndexOf('/');
            var directoryPart = split >= 0 ? name[..split] : "";
            var filePart = name[(split + 1)..];

            var target = Path.GetFullPath(Path.Combine(root, name));
            if (Path.IsPathRooted(name) || !(target + Path.DirectorySeparatorChar).StartsWith(rootWithSeparator, StringComparison.Ordinal)
                || (filePart.Length > 0 && target.Length <= rootWithSeparator.Length))
            {
                Log.Warning("Zip entry outside the target directory skipped: " + name);
                continue;
            }

            // The target itself is created with the first entry that needs it, so an empty archive creates nothing.
            var directory = directoryPart.Length > 0 ? Path.GetFullPath(Path.Combine(root, directoryPart)) : root;
            if (!EnsureRealDirectories(root, directory))
            {
                Log.Warning("Zip entry behind a link skipped: " + name);
                continue;
            }

            if (filePart.Length == 0)
            {
                continue;
            }

            if (entry.Size > limits.MaxEntryBytes)
            {
                throw new ZipLimitException($"Zip archive refused: entry {name} is larger than {limits.MaxEntryBytes} bytes");
            }

            total += WriteEntry(zip, name, target, limits, total);
        }
    }

    /// <summary>
    /// Runs one step of the zip reader. Damaged headers or data can fault inside the reader with index and
    /// range errors; those surface as <see cref="InvalidDataException"/>, like any other damaged archive.
    /// </summary>
    private static T Damaged<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or EndOfStreamException or OverflowException)
        {
            throw new InvalidDataException("Zip archive damaged: " + e.Message, e);
        }
    }

    /// <summary>Writes one entry whole or not at all; the bytes it wrote.</summary>
    private static long WriteEntry(ZipInputStream zip, string name, string target, ZipLimits limits, long writtenBefore)
    {
        var temporary = StorePaths.PartialPath(target);
        try
        {
            long written = 0;
            using (var output = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var buffer = new byte[BufferSize];
                int read;
                while ((read = Damaged(() => zip.Read(buffer, 0, buffer.Length))) > 0)
                {
                    written += read;
                    if (written > limits.MaxEntryBytes)
                    {
                        throw new ZipLimitException($"Zip archive refused: entry {name} is larger than {limits.MaxEntryBytes} bytes");
                    }

                    if (writtenBefore + written > limits.MaxTotalBytes)
                    {
                        throw new ZipLimitException($"Zip archive refused: it writes more than {limits.MaxTotalBytes} bytes");
                    }

                    output.Write(buffer, 0, read);
                }
            }

            File.Move(temporary, target, overwrite: true);
            return written;
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// Creates <paramref name="directory"/> below <paramref name="root"/> one level at a time; false when
    /// any level below the root is a link (or anything but a directory), which an extraction never enters.
    /// The root is the caller's choice and is taken as it is.
    /// </summary>
    private static bool EnsureRealDirectories(string root, string directory)
    {
        var current = root;
        var relative = Path.GetRelativePath(root, directory);
        var segments = relative == "." ? [] : relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        Directory.CreateDirectory(root);

        foreach (var segment in segments)
        {
            current = Path.Combine(current, segment);
            if (!EnsureRealDirectory(current))
            {
                return false;
            }
        }

        return true;
    }

    private static bool EnsureRealDirectory(string path)
    {
        var info = new DirectoryInfo(path);
        if (info.LinkTarget is not null)
        {
            return false;
        }

        if (!info.Exists)
        {
            if (File.Exists(path))
            {
                return false;
            }

            Directory.CreateDirectory(path);
        }

        return true;
    }
}
