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

    /// <summary>
    /// Writes a downloaded file whole: to a temporary name first, then renamed, so an interrupted write
    /// never leaves a partial file that a later run would take for a cached one.
    /// </summary>
    public static void WriteWhole(string path, byte[] bytes)
    {
        var temporary = path + ".part-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temporary, bytes);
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
