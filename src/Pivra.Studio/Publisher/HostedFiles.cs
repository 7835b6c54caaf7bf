namespace Pivra.Studio.Publisher;

/// <summary>
/// Files the page publishes under the web root: each card's own folder "content/cards/ID/", names of a
/// single plain segment, written whole under a temporary name and renamed in. The temporary files lie in a
/// dot-folder of the web root, which is never served, so that the rename stays on one file system when
/// the web root is a folder that several instances share.
/// </summary>
public sealed class HostedFiles
{
    public const int MaxNameLength = 100;

    private readonly string _wwwDir;
    private readonly string _uploadDir;

    /// <summary>Temporary files older than this were left by an upload cut off by a stop; younger ones may be another instance's.</summary>
    public static readonly TimeSpan StaleUpload = TimeSpan.FromHours(1);

    public HostedFiles(string wwwDir, TimeProvider time)
    {
        _wwwDir = wwwDir;
        _uploadDir = Path.Combine(wwwDir, ".uploads");
        if (Directory.Exists(_uploadDir))
        {
            var before = time.GetUtcNow().UtcDateTime - StaleUpload;
            foreach (var stale in Directory.EnumerateFiles(_uploadDir, ".part-*"))
            {
                if (File.GetLastWriteTimeUtc(stale) < before)
                {
                    File.Delete(stale);
                }
            }
        }
    }

    /// <summary>Letters, digits, '.', '-' and '_', not starting with '.': a name that is one path segment on every system.</summary>
    public static bool IsSafeName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name[0] != '.'
        && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '-' or '_');

    /// <summary>The published path of a card's file, as the metadata names it after "{{HOST}}".</summary>
    public static string PublishedPath(string targetId, string fileName) => $"/content/cards/{targetId}/{fileName}";

    public bool Exists(string targetId, string fileName) => File.Exists(FullPath(targetId, fileName));

    /// <summary>A new temporary file for an upload in progress; it is renamed in by <see cref="Publish"/> or deleted.</summary>
    public string NewTemporary()
    {
        Directory.CreateDirectory(_uploadDir);
        return Path.Combine(_uploadDir, ".part-" + PublisherSessions.NewToken());
    }

    /// <summary>Moves a whole temporary file into place; false when a file of that name is published already.</summary>
    public bool Publish(string temporary, string targetId, string fileName)
    {
        var path = FullPath(targetId, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    private string FullPath(string targetId, string fileName)
    {
        if (!IsSafeName(targetId) || !IsSafeName(fileName))
        {
            throw new ArgumentException("not a single plain path segment");
        }

        return Path.Combine(_wwwDir, "content", "cards", targetId, fileName);
    }
}
