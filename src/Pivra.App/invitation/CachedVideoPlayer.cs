using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The invitation's video player: starts a video from the store's video cache or streams it from its
/// address while copying it into the cache.
/// </summary>
[ContentType("CachedVideoPlayer")]
public class CachedVideoPlayer : VideoPlayer
{
    public string url = "";

    public void StartVideo()
    {
        if (!ContentRequests.IsRemote(url))
        {
            // A local path or another kind of address from the metadata is never played or copied.
            Log.Warning(ContentRequests.RefusedPrefix + url);
            return;
        }

        var name = StorePaths.LastSegment(url);
        var cached = StorePaths.Data(StorePaths.VideosSlash + name);
        if (StorePaths.IsCacheName(name) && File.Exists(cached))
        {
            Url = StorePaths.FileAddress(cached);
        }
        else
        {
            Url = url;
            if (StorePaths.IsCacheName(name))
            {
                StartCoroutine(Waitforreq(url));
            }
        }

        Play();
    }

    public IEnumerator Waitforreq(string link)
    {
        var name = StorePaths.LastSegment(link);
        var cached = StorePaths.Data(StorePaths.VideosSlash + name);
        if (!StorePaths.IsCacheName(name))
        {
            yield break;
        }

        if (File.Exists(cached))
        {
            Log.Info("File Already Exists");
            yield break;
        }

        using var request = ContentRequests.Get(link, ContentKind.Video);
        yield return request.Send();
        if (request.Error is not null)
        {
            Log.Warning("Video not cached: " + link + ": " + request.Error);
            yield break;
        }

        // The videos folder may have been deleted on its own; the write, off the main thread, makes it again.
        var bytes = request.Bytes;
        var write = Task.Run(() => StorePaths.WriteWhole(cached, bytes, createDirectory: true));
        while (!write.IsCompleted)
        {
            yield return null;
        }

        if (write.Exception is { } failure)
        {
            Log.Warning("Video not cached: " + link + ": " + failure.GetBaseException().Message);
        }
    }

    /// <summary>Height ÷ width of the video; not positive while the size is unknown.</summary>
    public float VideoRatio() => Width > 0 ? (float)Height / Width : float.NaN;
}
