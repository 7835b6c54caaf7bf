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

    private string? _playingCached;
    private bool _watchingErrors;

    public void StartVideo()
    {
        if (!_watchingErrors)
        {
            _watchingErrors = true;
            ErrorReceived += OnPlaybackFailed;
        }

        _playingCached = null;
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
            _playingCached = cached;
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

        // Streamed to a partial file beside the cache entry and renamed into place once whole: a video
        // never sits in memory, and the videos folder, if deleted on its own, is made again.
        string partial;
        try
        {
            partial = StorePaths.PartialPath(cached, createDirectory: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Video not cached: " + link + ": " + e.Message);
            yield break;
        }

        using var request = ContentRequests.Get(link, ContentKind.Video);
        request.DownloadPath = partial;
        yield return request.Send();
        if (request.Error is not null)
        {
            Log.Warning("Video not cached: " + link + ": " + request.Error);
            yield break;
        }

        try
        {
            File.Move(partial, cached, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(partial);
            Log.Warning("Video not cached: " + link + ": " + e.Message);
        }
    }

    /// <summary>
    /// A cached copy that does not play (cut short by a server that announced too short a length, say) is no
    /// cache entry: it goes, and the next play streams and copies the video again.
    /// </summary>
    private void OnPlaybackFailed(VideoPlayer source, string reason)
    {
        if (_playingCached is not { } cached || !File.Exists(cached))
        {
            return;
        }

        _playingCached = null;
        try
        {
            File.Delete(cached);
            Log.Warning("Cached video removed: " + cached + ": " + reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cached video not removed: " + cached + ": " + e.Message);
        }
    }

    /// <summary>Height ÷ width of the video; not positive while the size is unknown.</summary>
    public float VideoRatio() => Width > 0 ? (float)Height / Width : float.NaN;
}
