using System.Collections;
using Pivra.Engine;
using Pivra.Engine.Pictures;

namespace Pivra.App;

/// <summary>The recents list of the main screen: storing a new record's picture, listing the records, reopening one.</summary>
public partial class UIManager : Behaviour
{
    /// <summary>Item template of the recents list; set in the scene.</summary>
    public SceneObject? ContentPrefab;

    /// <summary>List container: the items are its children and nothing else is.</summary>
    public SceneObject? ParentTransform;

    /// <summary>Source of the current target metadata, whose picture a new record gets.</summary>
    public SimpleCloudHandler? CloudManager;

    /// <summary>The loader that reopens recent invitations.</summary>
    public RecentLoader? AssetManager;

    // Bumped whenever the list is emptied, so a listing still being read for an older opening is dropped.
    private int _listGeneration;

    /// <summary>Called by the tracking handler right after it recorded a new card: stores its picture.</summary>
    public void RecentsManager(string path) => StartCoroutine(SaveImage(path));

    public IEnumerator SaveImage(string path)
    {
        var metadata = CloudManager?.Metadata;
        if (metadata is null || !metadata.HasKey("invitationImage"))
        {
            yield break;
        }

        var link = metadata["invitationImage"].TextOrEmpty;
        using var request = ContentRequests.Get(link, ContentKind.Picture);
        yield return request.Send();
        if (request.Error is { } error)
        {
            Log.Warning("Recent picture not stored: " + link + ": " + error);
            yield break;
        }

        // Only a picture that decodes becomes the record's picture: an error page or an empty body does not.
        var bytes = request.Bytes;
        var decode = PictureDecoder.DecodeAsync(bytes, PictureLimits.Default, link);
        yield return decode;
        decode.Texture?.Dispose();
        if (decode.Error is { } refused)
        {
            Log.Warning("Recent picture not stored: " + link + ": picture " + refused);
            yield break;
        }

        // The record may have been deleted meanwhile: its directory is not made again.
        if (!Directory.Exists(Path.GetDirectoryName(path)))
        {
            yield break;
        }

        try
        {
            StorePaths.WriteWhole(path + ".jpg", bytes);
        }
        catch (DirectoryNotFoundException)
        {
            // Deleted between the check and the write: dropped all the same.
        }
    }

    /// <summary>Bound to opening the recents panel: lists every record once, newest first.</summary>
    public void RecentList()
    {
        var metaData = StorePaths.Data(StorePaths.MetaData);
        if (!Directory.Exists(metaData))
        {
            Directory.CreateDirectory(metaData);
            Directory.CreateDirectory(StorePaths.Data(StorePaths.Videos));
        }

        EmptyRecentList();
        StartCoroutine(BuildRecentList(metaData, _listGeneration));
    }

    /// <summary>Removes every item of the recents list, and drops a listing still being read.</summary>
    internal void EmptyRecentList()
    {
        _listGeneration++;
        if (ParentTransform is null)
        {
            return;
        }

        foreach (var child in ParentTransform.Transform.Children.ToArray())
        {
            SceneObject.Destroy(child.SceneObject);
        }
    }

    private IEnumerator BuildRecentList(string metaData, int generation)
    {
        var limit = ContentRequests.Limit(ContentKind.Picture);
        var reading = Task.Run(() => RecentRecords.Read(metaData, limit));
        yield return Wait.Until(() => reading.IsCompleted);
        if (generation != _listGeneration || ContentPrefab is null || ParentTransform is null)
        {
            yield break;
        }

        if (reading.Exception is { } failed)
        {
            Log.Warning("The recents list could not be read: " + failed.InnerException?.Message);
            yield break;
        }

        foreach (var record in reading.Result)
        {
            var item = SceneObject.Instantiate(ContentPrefab, ParentTransform.Transform);
            item.Name = record.Id;
            item.SetActive(true);
            var helper = item.GetComponent<RecentHelper>() ?? item.AddComponent<RecentHelper>();
            helper.Filename = record.Id;
            helper.Show(record.Title);
            if (record.Picture is { } picture)
            {
                StartCoroutine(ShowPicture(helper, picture, generation));
            }
        }
    }

    private IEnumerator ShowPicture(RecentHelper helper, byte[] picture, int generation)
    {
        var decode = PictureDecoder.DecodeAsync(picture, PictureLimits.Default, helper.Filename);
        yield return decode;
        if (decode.Texture is not { } texture)
        {
            // Not a picture: the item keeps its placeholder.
            yield break;
        }

        if (generation != _listGeneration || !helper.IsAlive())
        {
            texture.Dispose();
            yield break;
        }

        helper.ShowPicture(texture);
    }

    /// <summary>Reopens the recent invitation whose target identifier is <paramref name="Filename"/>.</summary>
    public void View(string Filename)
    {
        if (!StorePaths.IsSingleSegment(Filename) || AssetManager is null)
        {
            return;
        }

        StartCoroutine(ViewRecord(StorePaths.Data(StorePaths.MetaDataSlash + Filename + "/" + Filename + ".txt")));
    }

    private IEnumerator ViewRecord(string metadataFile)
    {
        var reading = Task.Run(() => ReadRecord(metadataFile));
        yield return Wait.Until(() => reading.IsCompleted);
        var (link, tree, error) = reading.Result;
        if (error is not null || AssetManager is null)
        {
            Log.Warning("The recent invitation cannot be reopened: " + error);
            Dialogs.Toast(RecentLoader.FailedToast);
            yield break;
        }

        AssetManager.Cloud(link, tree!);
    }

    /// <summary>The bundle address and metadata tree of a record, or why it cannot be reopened.</summary>
    private static (string Link, JsonValue? Tree, string? Error) ReadRecord(string metadataFile)
    {
        try
        {
            var file = new FileInfo(metadataFile);
            if (!file.Exists)
            {
                return ("", null, "no metadata file");
            }

            if (file.Length > JsonValue.MaxDocumentBytes)
            {
                return ("", null, "the metadata file is too large");
            }

            var tree = JsonValue.Parse(File.ReadAllText(metadataFile));
            return (tree["template"][2].Text, tree, null);
        }
        catch (Exception e) when (e is JsonReadException or IOException or UnauthorizedAccessException)
        {
            return ("", null, e.Message);
        }
    }
}
