using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Reopens a recent invitation without its card: the bundle from the cache (so it works offline) or the
/// network, placed under the parent of this object, then the invitation started as after a scan.
/// One reopen runs at a time; a failed one tells the user, keeps no bundle loaded and no file that does not open.
/// </summary>
public sealed class RecentLoader : Behaviour
{
    /// <summary>Shown to the user when a reopen fails.</summary>
    public const string FailedToast = "The invitation could not be opened";

    public string AssetName = "";
    public string AssetLink = "";
    public SceneObject? close;
    public SceneObject? UI;
    public SceneObject? Recent;
    public Animator? Scan;

    /// <summary>The scan's event handler, which holds scanning while a reopened invitation is shown.</summary>
    public CloudTrackbleEventHandler? Scanning;
    private WebRequest? bundleRequest;
    private AssetLoadOperation? request;
    private ContentBundle? bundle;

    private SceneObject? _placed;
    private string _placedLink = "";
    private bool _opening;

    /// <summary>The content this loader placed, while it is in the scene.</summary>
    public SceneObject? Placed => _placed.IsAlive() ? _placed : null;

    /// <summary>Called by the main screen's <c>View</c>: reopens the invitation at <paramref name="DownloadLink"/>.</summary>
    public void Cloud(string DownloadLink, JsonValue targetMetadata)
    {
        if (_opening)
        {
            // The one set of fields belongs to the reopen under way until it ends.
            Log.Info("A recent invitation is still opening: " + AssetName);
            return;
        }

        StartCoroutine(CloudDownload(DownloadLink, targetMetadata));
    }

    public IEnumerator CloudDownload(string DownloadLink, JsonValue targetMetadata)
    {
        var name = StorePaths.LastSegment(DownloadLink);
        if (IsPlaced(DownloadLink, name))
        {
            Log.Info("Dont instantiate");
            yield break;
        }

        AssetLink = DownloadLink;
        AssetName = name;
        _opening = true;
        try
        {
            var opened = Open(DownloadLink, name, targetMetadata);
            while (opened.MoveNext())
            {
                yield return opened.Current;
            }
        }
        finally
        {
            // Whatever way the reopen ended, nothing of it stays loaded.
            bundle?.Unload(false);
            bundle = null;
            bundleRequest?.Dispose();
            bundleRequest = null;
            request = null;
            _opening = false;
        }

        yield return Wait.Seconds(1f);
    }

    private IEnumerator Open(string link, string name, JsonValue targetMetadata)
    {
        if (Directory.Exists(StorePaths.Data(StorePaths.Root)))
        {
            Log.Info("Directory Already Exists");
        }
        else
        {
            Directory.CreateDirectory(StorePaths.Data(StorePaths.Root));
        }

        var cacheable = StorePaths.IsCacheName(name);
        var cacheFile = StorePaths.Data(StorePaths.RootSlash + name);
        var fromCache = cacheable && File.Exists(cacheFile);

        // A bundle whose opening took an earlier run down is not opened again (the scan's loader marks it).
        var marker = StorePaths.Data(StorePaths.RootSlash + StorePaths.OpeningMarker(name));
        if (File.Exists(marker) && !MarkedByThisRun(marker))
        {
            Fail(ContentBundle.RefusedPrefix + "its opening ended the app before: " + name);
            yield break;
        }

        // A cached bundle is opened from its file, mapped; only a download goes through a request.
        if (!fromCache)
        {
            bundleRequest = ContentRequests.Get(link, ContentKind.Bundle);
            yield return bundleRequest.Send();
        }

        if ((fromCache ? ContentRequests.CachedBundleError(cacheFile) : bundleRequest!.Error) is { } error)
        {
            if (fromCache)
            {
                // A cached file that cannot be read whole is no cache entry either.
                File.Delete(cacheFile);
            }

            Fail(error);
            yield break;
        }

        var bytes = bundleRequest?.Bytes ?? [];
        var open = fromCache ? ContentRequests.OpenCachedBundle(cacheFile) : ContentBundle.LoadFromMemoryAsync(bytes);
        yield return open;
        bundle = open.Bundle;
        if (bundle is null)
        {
            if (fromCache)
            {
                // A cached file that does not open would fail every later reopen: the next one downloads afresh.
                File.Delete(cacheFile);
            }

            Fail("The content bundle could not be opened: " + name);
            yield break;
        }

        if (fromCache)
        {
            Log.Info("File Found!!!!");
        }
        else if (cacheable && !File.Exists(cacheFile))
        {
            // Cached only once it opened, so the cache never holds a file that fails; written off the main thread.
            var write = Task.Run(() => StorePaths.WriteWhole(cacheFile, bytes, createDirectory: true));
            yield return Wait.Until(() => write.IsCompleted);
            if (write.Exception is { } failure)
            {
                Log.Warning("The content bundle was not cached: " + name + ": " + failure.GetBaseException().Message);
            }
        }

        request = bundle.LoadAssetAsync(name);
        yield return request;
        if (request.Asset is not { } template)
        {
            Fail("The content bundle holds no object named " + name);
            yield break;
        }

        if (IsPlaced(link, name))
        {
            Log.Info("Dont instantiate");
            yield break;
        }

        _placed = SceneObject.Instantiate(template, Transform.Parent);
        _placedLink = link;
        UI?.SetActive(false);
        Recent?.SetActive(false);
        close?.SetActive(true);
        Scanning?.HoldScanning();
        Scan?.Play("Scanoff");
        bundle.Unload(false);
        bundle = null;

        try
        {
            if (targetMetadata["productCategory"].Text is "invitation" or "photo")
            {
                var controller = _placed.GetComponent<InvitationController>()
                                 ?? throw new InvalidOperationException("The placed content has no InvitationController.");
                controller.Initiate(targetMetadata);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Removes the content this loader placed.</summary>
    public void DestroyClone()
    {
        if (_placed.IsAlive())
        {
            SceneObject.Destroy(_placed);
        }

        _placed = null;
        _placedLink = "";
        if (bundle is not null && !_opening)
        {
            bundle.Unload(false);
            bundle = null;
        }
    }

    /// <summary>
    /// The same invitation is on screen: placed by this loader from the same address, or by the scan's loader
    /// from the same address. A different invitation whose bundle only shares the file name does not count.
    /// </summary>
    private bool IsPlaced(string link, string name)
    {
        if (_placed.IsAlive() && _placedLink == link)
        {
            return true;
        }

        foreach (var scanLoader in SceneObject.FindObjectsOfType<DynamicLoadAssets>())
        {
            var parent = scanLoader.Transform.Parent;
            if (scanLoader.AssetLink == link && parent is not null
                && parent.Children.Any(c => c.SceneObject.Name == name + "(Clone)" && !c.SceneObject.IsDestroyed))
            {
                return true;
            }
        }

        return false;
    }

    private static bool MarkedByThisRun(string marker)
    {
        try
        {
            return File.ReadAllText(marker) == DynamicLoadAssets.ThisRunMarker;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Fail(string reason)
    {
        Log.Error(reason);
        Dialogs.Toast(FailedToast);
    }
}
