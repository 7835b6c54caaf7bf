using Pivra.Engine;

namespace Pivra.App;

/// <summary>Reads the recents records of the local content store, with bounds, for the list to show.</summary>
internal static class RecentRecords
{
    /// <summary>Every record under <paramref name="metaDataDirectory"/>, newest first (ties by name).</summary>
    /// <param name="maxPictureBytes">A picture file larger than this is not read; its item shows the placeholder.</param>
    public static IReadOnlyList<RecentRecord> Read(string metaDataDirectory, long maxPictureBytes)
    {
        var records = new List<RecentRecord>();
        foreach (var directory in new DirectoryInfo(metaDataDirectory).EnumerateDirectories())
        {
            var id = directory.Name;
            if (!StorePaths.IsSingleSegment(id) || StorePaths.IsPartial(id))
            {
                continue;
            }

            var metadata = new FileInfo(Path.Combine(directory.FullName, id + ".txt"));
            var picture = new FileInfo(Path.Combine(directory.FullName, id + ".jpg"));
            var recorded = metadata.Exists ? metadata.LastWriteTimeUtc : directory.CreationTimeUtc;
            records.Add(new RecentRecord(id, Title(metadata), recorded, ReadPicture(picture, maxPictureBytes)));
        }

        return records.OrderByDescending(r => r.RecordedUtc).ThenBy(r => r.Id, StringComparer.Ordinal).ToList();
    }

    /// <summary>The invitation's title from its metadata file; empty when there is none to read.</summary>
    private static string Title(FileInfo metadata)
    {
        try
        {
            if (!metadata.Exists || metadata.Length > JsonValue.MaxDocumentBytes)
            {
                return "";
            }

            var tree = JsonValue.Parse(File.ReadAllText(metadata.FullName));
            return tree.HasKey("title") ? tree["title"].TextOrEmpty : "";
        }
        catch (Exception e) when (e is JsonReadException or IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static byte[]? ReadPicture(FileInfo picture, long maxBytes)
    {
        try
        {
            return picture.Exists && picture.Length > 0 && picture.Length <= maxBytes ? File.ReadAllBytes(picture.FullName) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
