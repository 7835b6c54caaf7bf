using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Fetches a card's content bundle from the cache or the network, fills the progress bar, places the
/// bundle's main object under the image target and starts an invitation's controller.
/// </summary>
public sealed class DynamicLoadAssets : Behaviour
{
    public string AssetName = "";
    public string AssetLink = "";
    public SceneObject? CloudObject;
    public Pivra.Engine.Transform? Loadingbar;
    public bool trackinglost;
    public float Progress;
    private WebRequest? _request;
    private bool ProgressStatus;
    private AssetLoadOperation? request;
    private ContentBundle? bundle;
    private int _generation;

    private Image? Bar => Loadingbar?.SceneObject.GetComponent<Image>();

    public void CloudDownload(string DownloadLink, JsonValue targetMetadata)
    {
        AssetLink = DownloadLink;
        AssetName = StorePaths.LastSegment(DownloadLink);
        if (SceneObject.Find(AssetName + "(Clone)") is not null)
        {
            Log.Info("Dont instantiate");
            return;
        }

        if (Directory.Exists(StorePaths.Data(StorePaths.Root)))
        {
            Log.Info(Platform.PersistentDataPath + "Directory Already Exists");
        }
        else
        {
            Directory.CreateDirectory(StorePaths.Data(StorePaths.Root));
        }

        var cacheFile = StorePaths.Data(StorePaths.RootSlash + AssetName);
        WebRequest next;
        if (StorePaths.IsCacheName(AssetName) && File.Exists(cacheFile))
        {
            next = WebRequest.Get(StorePaths.FileAddress(cacheFile));
            next.MaxBytes = ContentRequests.Limit(ContentKind.Bundle);
            ProgressStatus = false;
        }
        else
        {
            next = ContentRequests.Get(AssetLink, ContentKind.Bundle);
            ProgressStatus = true;
        }

        // Only the newest request is followed; an earlier one is abandoned and its bytes let go.
        _generation++;
        _request?.Dispose();
        _request = next;
        _request.Send();
        StartCoroutine(WaitForReq(targetMetadata));
    }

    /// <summary>Follows "Bundle refused: " when an earlier run ended while opening the bundle.</summary>
    public const string CrashedBefore = "the app stopped while opening it before; it opens again once the cached data is cleared: ";

    /// <summary>Partial files older than this were left by a run that ended mid-write; newer ones may still be written.</summary>
    private static readonly TimeSpan StalePartialAge = TimeSpan.FromHours(1);

    protected override void Start()
    {
        foreach (var folder in new[] { StorePaths.Root, StorePaths.Videos, StorePaths.MetaData })
        {
            StorePaths.RemoveStalePartials(StorePaths.Data(folder), StalePartialAge);
        }
    }

    /// <remarks>
    /// A bundle goes into the cache only once it has opened, so a file that does not open (a cut or
    /// mislabelled answer, a bundle the reader refuses) is never taken for a cached one; a cached file that
    /// no longer opens is removed and fetched again at the next scan. Every way out of the routine releases
    /// the request and unloads the bundle it opened.
    /// </remarks>
    public IEnumerator WaitForReq(JsonValue targetMetadata)
    {
        var current = _request!;
        var name = AssetName;
        var fromNetwork = ProgressStatus;
        var generation = _generation;
        ContentBundle? opened = null;
        string? opening = null;
        bool Followed() => generation == _generation;
        try
        {
            while (!current.IsDone)
            {
                Progress = current.Progress * 100f;
                SetBar(fromNetwork ? Progress / 100f : 1f);
                if (!trackinglost)
                {
                    SetBar(0);
                    yield break;
                }

                yield return Wait.Seconds(0.00001f);
                if (!Followed())
                {
                    yield break;
                }
            }

            if (!Followed())
            {
                yield break;
            }

            SetBar(trackinglost ? 1f : 0f);
            var cacheFile = StorePaths.Data(StorePaths.RootSlash + name);
            if (current.Error is not null)
            {
                Log.Error(current.Error);
                if (!fromNetwork)
                {
                    // A cached file that cannot be read whole is no cache entry either.
                    Forget(cacheFile);
                }

                yield break;
            }

            var cacheable = StorePaths.IsCacheName(name);
            if (cacheable && File.Exists(cacheFile))
            {
                Log.Info("File Found!!!!");
            }

            // A marker stands while the bundle opens, naming this run. One of this run is an opening still going
            // (a rescan of the card): wait for it rather than start a second. One of an earlier run means the
            // opening took the app down, and that bundle is not opened again until the cached data is cleared.
            var marker = StorePaths.Data(StorePaths.RootSlash + StorePaths.OpeningMarker(name));
            while (OpenedByThisRun(marker))
            {
                if (!trackinglost || !Followed())
                {
                    yield break;
                }

                yield return null;
            }

            if (File.Exists(marker))
            {
                Log.Error(ContentBundle.RefusedPrefix + CrashedBefore + name);
                if (!fromNetwork)
                {
                    Forget(cacheFile);
                }

                yield break;
            }

            opening = BeginOpening(marker);
            var bytes = current.Bytes;
            var open = ContentBundle.LoadFromMemoryAsync(bytes);
            yield return open;
            EndOpening(ref opening);
            opened = open.Bundle;
            if (opened is null)
            {
                Log.Error("The content bundle could not be opened: " + name);
                if (!fromNetwork)
                {
                    Forget(cacheFile);
                }

                yield break;
            }

            if (Followed())
            {
                bundle = opened;
            }

            if (fromNetwork && cacheable && !File.Exists(cacheFile))
            {
                // Off the main thread: a large bundle would stall frames.
                var write = Task.Run(() => StorePaths.WriteWhole(cacheFile, bytes, createDirectory: true));
                while (!write.IsCompleted)
                {
                    yield return null;
                }

                if (write.Exception is { } failure)
                {
                    Log.Warning("The content bundle was not cached: " + name + ": " + failure.GetBaseException().Message);
                }
            }

            ReleaseRequest(current);
            if (!trackinglost || !Followed())
            {
                yield break;
            }

            request = opened.LoadAssetAsync(name);
            yield return request;
            if (!trackinglost || !Followed() || opened.IsUnloaded)
            {
                yield break;
            }

            if (SceneObject.Find(name + "(Clone)") is not null)
            {
                yield break;
            }

            CloudObject = request.Asset;
            if (CloudObject is null)
            {
                yield break;
            }

            SceneObject.Instantiate(CloudObject, Transform.Parent);

            // Placed: the bar has done its work and is hidden while the content shows.
            SetBar(0);
            Unload(opened);
            opened = null;
            StartController(name, targetMetadata);
        }
        finally
        {
            EndOpening(ref opening);
            ReleaseRequest(current);
            if (opened is not null)
            {
                Unload(opened);
            }
        }
    }

    public void DestroyClone()
    {
        var placed = SceneObject.Find(AssetName + "(Clone)");
        if (placed is not null)
        {
            SceneObject.Destroy(placed);
        }

        if (bundle is not null)
        {
            Unload(bundle);
        }
    }

    public void ResetLoading() => SetBar(0);

    /// <summary>What a marker of this run holds: the process and its start, which no later run shares.</summary>
    private static readonly Lazy<string> ThisRun = new(() =>
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " "
               + process.StartTime.ToUniversalTime().Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>What an opening marker put down by this run holds.</summary>
    public static string ThisRunMarker => ThisRun.Value;

    private static bool OpenedByThisRun(string marker)
    {
        try
        {
            return File.Exists(marker) && File.ReadAllText(marker) == ThisRun.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Puts the opening marker down; null when the store cannot take it.</summary>
    private static string? BeginOpening(string marker)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
            File.WriteAllText(marker, ThisRun.Value);
            return marker;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The bundle opens without its marker: " + e.Message);
            return null;
        }
    }

    private static void EndOpening(ref string? marker)
    {
        if (marker is null)
        {
            return;
        }

        try
        {
            File.Delete(marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The bundle's opening marker could not be removed: " + e.Message);
        }

        marker = null;
    }

    private static void Forget(string cacheFile)
    {
        try
        {
            File.Delete(cacheFile);
            Log.Warning("A cached content bundle that does not open was removed: " + cacheFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("A cached content bundle that does not open could not be removed: " + e.Message);
        }
    }

    private void StartController(string name, JsonValue targetMetadata)
    {
        try
        {
            var category = targetMetadata["productCategory"].Text;
            if (category is "invitation" or "photo")
            {
                var placed = SceneObject.Find(name + "(Clone)")
                             ?? throw new InvalidOperationException("The placed content is missing: " + name + "(Clone)");
                var controller = placed.GetComponent<InvitationController>()
                                 ?? throw new InvalidOperationException("The placed content has no InvitationController.");
                controller.Initiate(targetMetadata);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void ReleaseRequest(WebRequest done)
    {
        done.Dispose();
        if (ReferenceEquals(_request, done))
        {
            _request = null;
        }
    }

    private void Unload(ContentBundle open)
    {
        open.Unload(false);
        if (ReferenceEquals(bundle, open))
        {
            bundle = null;
        }
    }

    private void SetBar(float fill)
    {
        if (Bar is { } image)
        {
            image.FillAmount = fill;
        }
    }
}
