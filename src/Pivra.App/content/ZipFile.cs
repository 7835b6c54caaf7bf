using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>Unpacks a zip archive held in memory into a directory.</summary>
/// <remarks>
/// The archive is read forward, entry by entry from the local headers, so entries are written in
/// archive order and everything before a damaged entry is already on disk when the failure surfaces.
/// </remarks>
public static class ZipFile
{
    private const int BufferSize = 2048;

    /// <summary>
    /// Writes every entry of <paramref name="data"/> below <paramref name="filePath"/>, creating
    /// directories as needed and replacing existing files. Entries that would land outside the target
    /// are skipped. Reader and file-system failures reach the caller.
    /// </summary>
    public static void UnZip(string filePath, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(data);
        var root = Path.GetFullPath(filePath);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;

        // Names are decoded as UTF-8 also when an entry lacks the archive's Unicode flag.
        using var zip = new ZipInputStream(new MemoryStream(data, writable: false), StringCodec.FromEncoding(Encoding.UTF8));
        while (zip.GetNextEntry() is { } entry)
        {
            var name = entry.Name;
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
            Directory.CreateDirectory(directoryPart.Length > 0 ? Path.Combine(root, directoryPart) : root);

            if (filePart.Length == 0)
            {
                continue;
            }

            using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
            var buffer = new byte[BufferSize];
            int read;
            while ((read = zip.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, read);
            }
        }
    }
}
