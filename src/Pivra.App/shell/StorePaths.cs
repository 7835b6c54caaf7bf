namespace Pivra.App;

/// <summary>
/// Relative paths of the local content store, joined to the persistent data directory with "/".
/// Variable parts are appended unchanged; names taken from metadata must pass <see cref="IsSingleSegment"/>.
/// </summary>
public static class StorePaths
{
    public const string Root = "/3D";
    public const string RootSlash = "/3D/";
    public const string MetaData = "/3D/MetaData";
    public const string MetaDataSlash = "/3D/MetaData/";
    public const string Videos = "/3D/Videos";
    public const string VideosSlash = "/3D/Videos/";
    public const string Dataset = "/Dataset/";
    public const string OnboardingMarker = "/onboarding.txt";
    public const string ScreenshotFileName = "shared img.png";

    /// <summary>Persistent data directory + relative path, as the store builds every path.</summary>
    public static string Data(string relative) => Pivra.Engine.Platform.PersistentDataPath + relative;

    /// <summary>A name from the metadata may enter a path only as one segment.</summary>
    public static bool IsSingleSegment(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && !name.Contains('/') && !name.Contains('\\')
        && !name.Contains('\0');

    /// <summary>The text after the last "/", unchanged (a query part stays in it).</summary>
    public static string LastSegment(string link)
    {
        var slash = link.LastIndexOf('/');
        return slash < 0 ? link : link[(slash + 1)..];
    }

    /// <summary>Record path of a recents record: data dir + "/3D/MetaData/" + id + "/" + id, no extension.</summary>
    public static string RecordPath(string id) => Data(MetaDataSlash + id + "/" + id);

    /// <summary>"file://" address of a cached file: the absolute path, not escaped.</summary>
    public static string FileAddress(string absolutePath) => "file://" + absolutePath;

    /// <summary>Creates "/3D" and the given sub-directories, in order, only when "/3D" is missing.</summary>
    public static void CreateTopDirectories(params string[] relatives)
    {
        if (Directory.Exists(Data(Root)))
        {
            return;
        }

        foreach (var relative in relatives)
        {
            Directory.CreateDirectory(Data(relative));
        }
    }

    /// <summary>Starts the name of a write in progress; never looked up as a cached file.</summary>
    public const string PartialPrefix = ".part-";

    /// <summary>
    /// Writes a file whole: to a short temporary name in the same directory first, then renamed over the
    /// target, so an interrupted write never leaves a partial file that a later run would take for whole.
    /// The temporary name does not grow with the target's, so any name the file system takes can be written.
    /// </summary>
    /// <param name="createDirectory">Create a missing parent directory (a store folder deleted from outside).</param>
    public static void WriteWhole(string path, byte[] bytes, bool createDirectory = false) =>
        WriteWhole(path, output => output.Write(bytes), createDirectory);

    /// <summary>Writes a stream whole, as <see cref="WriteWhole(string, byte[], bool)"/> does bytes.</summary>
    public static void WriteWhole(string path, Stream source, bool createDirectory = false) =>
        WriteWhole(path, source.CopyTo, createDirectory);

    /// <summary>Writes text whole as UTF-8 without a byte-order mark.</summary>
    public static void WriteWholeText(string path, string text, bool createDirectory = false) =>
        WriteWhole(path, new System.Text.UTF8Encoding(false).GetBytes(text), createDirectory);

    /// <summary>
    /// Writes a recents record (its directory and metadata file) so that it appears whole or not at all:
    /// the directory is filled under a temporary name and renamed into place.
    /// </summary>
    /// <returns>False when a record of that id already exists (it is left as it is).</returns>
    public static bool WriteRecord(string id, string metadataText) =>
        WriteRecord(id, new MemoryStream(new System.Text.UTF8Encoding(false).GetBytes(metadataText), writable: false));

    /// <inheritdoc cref="WriteRecord(string, string)"/>
    public static bool WriteRecord(string id, Stream metadataText)
    {
        if (!IsSingleSegment(id))
        {
            throw new ArgumentException("A target identifier must be a single path segment.", nameof(id));
        }

        var directory = Data(MetaDataSlash + id);
        if (Directory.Exists(directory))
        {
            return false;
        }

        var temporary = PartialPath(directory);
        try
        {
            Directory.CreateDirectory(temporary);
            WriteWhole(temporary + "/" + id + ".txt", metadataText);
            Directory.Move(temporary, directory);
            return true;
        }
        catch (IOException) when (Directory.Exists(directory))
        {
            // Another writer put the record in place first; theirs stands.
            return false;
        }
        finally
        {
            if (Directory.Exists(temporary))
            {
                Directory.Delete(temporary, recursive: true);
            }
        }
    }

    /// <summary>Starts the name of the marker that stands while a bundle opens.</summary>
    public const string OpeningPrefix = ".opening-";

    /// <summary>A name that may be a cached file: one path segment, and none of the names the store keeps for itself.</summary>
    public static bool IsCacheName(string? name) =>
        IsSingleSegment(name) && !IsPartial(name!) && !name!.StartsWith(OpeningPrefix, StringComparison.Ordinal);

    /// <summary>The marker file name for opening <paramref name="bundleName"/>: fixed length whatever the name's.</summary>
    public static string OpeningMarker(string bundleName) =>
        OpeningPrefix + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(bundleName)))[..32];

    /// <summary>A name that <see cref="WriteWhole(string, byte[], bool)"/> or <see cref="WriteRecord"/> uses while writing.</summary>
    public static bool IsPartial(string name) => name.StartsWith(PartialPrefix, StringComparison.Ordinal);

    /// <summary>Deletes what interrupted writes left in <paramref name="directory"/>, if older than <paramref name="age"/>.</summary>
    public static void RemoveStalePartials(string directory, TimeSpan age)
    {
        if (!Directory.Exists(directory))
        {
            return;
        }

        var before = DateTime.UtcNow - age;
        foreach (var entry in new DirectoryInfo(directory).EnumerateFileSystemInfos(PartialPrefix + "*"))
        {
            try
            {
                if (entry.LastWriteTimeUtc < before)
                {
                    if (entry is DirectoryInfo folder)
                    {
                        folder.Delete(recursive: true);
                    }
                    else
                    {
                        entry.Delete();
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Pivra.Engine.Log.Warning("A partial store file could not be removed: " + e.Message);
            }
        }
    }

    /// <summary>
    /// A fresh partial name beside <paramref name="path"/>, for a writer that fills it itself and then renames
    /// it over <paramref name="path"/>; the name does not grow with the target's.
    /// </summary>
    public static string PartialPath(string path, bool createDirectory = false)
    {
        var directory = Path.GetDirectoryName(path) ?? throw new ArgumentException("No directory in " + path, nameof(path));
        if (createDirectory)
        {
            Directory.CreateDirectory(directory);
        }

        return Path.Combine(directory, PartialPrefix + Guid.NewGuid().ToString("N")[..12]);
    }

    private static void WriteWhole(string path, Action<Stream> write, bool createDirectory)
    {
        var temporary = PartialPath(path, createDirectory);
        try
        {
            using (var output = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(output);

                // On disk before the rename, so a crash of the machine cannot leave the new name on empty blocks.
                output.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
