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
        var name = StorePaths.LastSegment(url);
        var cached = StorePaths.Data(StorePaths.VideosSlash + name);
        if (StorePaths.IsSingleSegment(name) && File.Exists(cached))
        {
            Url = StorePaths.FileAddress(cached);
        }
        else
        {
            Url = url;
            if (StorePaths.IsSingleSegment(name))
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
        if (File.Exists(cached))
        {
            Log.Info("File Already Exists");
            yield break;
        }

        using var request = WebRequest.Get(link);
        yield return request.Send();
        if (request.Error is null)
        {
            StorePaths.WriteWhole(cached, request.Bytes);
        }
    }

    /// <summary>Height ÷ width of the video; not positive while the size is unknown.</summary>
    public float VideoRatio() => Width > 0 ? (float)Height / Width : float.NaN;
}
