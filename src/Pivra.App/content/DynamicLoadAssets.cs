using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Fetches a card's content bundle from the cache or the network, fills the progress bar, places the
/// bundle's main object under the image target and starts an invitation's controller.
/// </summary>
public sealed class DynamicLoadAssets : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public string AssetName = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public string AssetLink = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? CloudObject;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public Pivra.Engine.Transform? Loadingbar;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public bool trackinglost;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public float Progress;

    private WebRequest? _request;
    private bool ProgressStatus;
    private AssetLoadOperation? request;
    private ContentBundle? bundle;
    private int _generation;

    private Image? Bar => Loadingbar?.SceneObject.GetComponent<Image>();

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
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

        // A cached bundle is opened from its file, mapped, rather than read through a request: its textures
        // go to the GPU from the file's pages.
        var cacheFile = StorePaths.Data(StorePaths.RootSlash + AssetName);
        var cached = StorePaths.IsCacheName(AssetName) && File.Exists(cacheFile);
        ProgressStatus = !cached;

        // Only the newest request is followed; an earlier one is abandoned and its bytes let go.
        _generation++;
        _request?.Dispose();
        _request = cached ? null : ContentRequests.Get(AssetLink, ContentKind.Bundle);
        _request?.Send();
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

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    /// <remarks>
    /// A bundle goes into the cache only once it has opened, so a file that does not open (a cut or
    /// mislabelled answer, a bundle the reader refuses) is never taken for a cached one; a cached file that
    /// no longer opens is removed and fetched again at the next scan. However the routine ends, the one
    /// release at its end lets go of the request, the opening marker and the bundle it opened.
    /// </remarks>
    public IEnumerator WaitForReq(JsonValue targetMetadata)
    {
        var load = new BundleLoad(_request, AssetName, ProgressStatus, _generation);
        try
        {
            foreach (var step in WaitForTransfer(load))
            {
                yield return step;
            }

            if (load.Stopped || !TransferArrived(load))
            {
                yield break;
            }

            foreach (var step in OpenBundle(load))
            {
                yield return step;
            }

            if (load.Stopped)
            {
                yield break;
            }

            foreach (var step in StoreTransfer(load))
            {
                yield return step;
            }

            foreach (var step in PlaceContent(load))
            {
                yield return step;
            }
        }
        finally
        {
            Release(load);
        }

        if (load.Placed)
        {
            StartController(load.Name, targetMetadata);
        }
    }

    /// <summary>Follows the transfer and fills the bar; stops when the card is lost or a newer load takes over.</summary>
    private IEnumerable<object?> WaitForTransfer(BundleLoad load)
    {
        while (Followed(load) && load.Transfer is { IsDone: false } transfer)
        {
            Progress = transfer.Progress * 100f;
            SetBar(load.FromNetwork ? Progress / 100f : 1f);
            if (!trackinglost)
            {
                SetBar(0);
                load.Stop();
                yield break;
            }

            yield return Wait.Seconds(0.00001f);
        }

        if (!Followed(load))
        {
            load.Stop();
            yield break;
        }

        if (load.Transfer is null)
        {
            // The cache file is there whole: nothing to wait for.
            Progress = 100f;
        }

        SetBar(trackinglost ? 1f : 0f);
    }

    /// <summary>False when the transfer failed; a cached file that cannot be read whole is no cache entry either.</summary>
    private static bool TransferArrived(BundleLoad load)
    {
        var error = load.Transfer is { } transfer ? transfer.Error : ContentRequests.CachedBundleError(load.CacheFile);
        if (error is not null)
        {
            Log.Error(error);
            ForgetCached(load);
            return false;
        }

        if (load.Cacheable && File.Exists(load.CacheFile))
        {
            Log.Info("File Found!!!!");
        }

        return true;
    }

    /// <remarks>
    /// A marker stands while the bundle opens, naming this run. One of this run is an opening still going
    /// (a rescan of the card): wait for it rather than start a second. One of an earlier run means the
    /// opening took the app down, and that bundle is not opened again until the cached data is cleared.
    /// </remarks>
    private IEnumerable<object?> OpenBundle(BundleLoad load)
    {
        var marker = StorePaths.Data(StorePaths.RootSlash + StorePaths.OpeningMarker(load.Name));
        while (OpenedByThisRun(marker))
        {
            if (!trackinglost || !Followed(load))
            {
                load.Stop();
                yield break;
            }

            yield return null;
        }

        if (File.Exists(marker))
        {
            Log.Error(ContentBundle.RefusedPrefix + CrashedBefore + load.Name);
            ForgetCached(load);
            load.Stop();
            yield break;
        }

        load.Marker = BeginOpening(marker);
        BundleLoadOperation open;
        if (load.Transfer is { } transfer)
        {
            load.Bytes = transfer.Bytes;
            open = ContentBundle.LoadFromMemoryAsync(load.Bytes);
        }
        else
        {
            open = ContentRequests.OpenCachedBundle(load.CacheFile);
        }

        yield return open;
        EndOpening(load);
        load.Opened = open.Bundle;
        if (load.Opened is null)
        {
            Log.Error("The content bundle could not be opened: " + load.Name);
            ForgetCached(load);
            load.Stop();
            yield break;
        }

        if (Followed(load))
        {
            bundle = load.Opened;
        }
    }

    /// <summary>Writes a bundle fetched from the network into the cache, off the main thread: a large one would stall frames.</summary>
    private static IEnumerable<object?> StoreTransfer(BundleLoad load)
    {
        if (!load.FromNetwork || !load.Cacheable || File.Exists(load.CacheFile))
        {
            yield break;
        }

        var write = Task.Run(() => StorePaths.WriteWhole(load.CacheFile, load.Bytes, createDirectory: true));
        while (!write.IsCompleted)
        {
            yield return null;
        }

        if (write.Exception is { } failure)
        {
            Log.Warning("The content bundle was not cached: " + load.Name + ": " + failure.GetBaseException().Message);
        }
    }

    /// <summary>Places the bundle's main object under the image target, once, while the card is still tracked.</summary>
    private IEnumerable<object?> PlaceContent(BundleLoad load)
    {
        var opened = load.Opened!;
        if (!trackinglost || !Followed(load))
        {
            yield break;
        }

        request = opened.LoadAssetAsync(load.Name);
        yield return request;
        if (!trackinglost || !Followed(load) || opened.IsUnloaded)
        {
            yield break;
        }

        if (SceneObject.Find(load.Name + "(Clone)") is not null)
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
        load.Placed = true;
    }

    /// <summary>The one release of a load, however it ended.</summary>
    private void Release(BundleLoad load)
    {
        EndOpening(load);
        if (load.Transfer is { } transfer)
        {
            ReleaseRequest(transfer);
        }

        if (load.Opened is { } opened)
        {
            Unload(opened);
            load.Opened = null;
        }
    }

    /// <summary>Only the newest load is followed; an earlier one stops at its next step.</summary>
    private bool Followed(BundleLoad load) => load.Generation == _generation;

    private static void ForgetCached(BundleLoad load)
    {
        if (!load.FromNetwork)
        {
            Forget(load.CacheFile);
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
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

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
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

    private static void EndOpening(BundleLoad load)
    {
        if (load.Marker is null)
        {
            return;
        }

        try
        {
            File.Delete(load.Marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The bundle's opening marker could not be removed: " + e.Message);
        }

        load.Marker = null;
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

        // The bar and its track show only while a bundle loads: an empty bar is no bar at all.
        Loadingbar?.Parent?.SceneObject.SetActive(fill > 0);
    }

    /// <summary>What one run of <see cref="WaitForReq"/> holds, so that its steps share it and its end releases it.</summary>
    private sealed class BundleLoad(WebRequest? transfer, string name, bool fromNetwork, int generation)
    {
        /// <summary>The network transfer; null for a bundle opened from its cache file.</summary>
        public WebRequest? Transfer { get; } = transfer;

        public string Name { get; } = name;

        /// <summary>False when the bytes come from the cache: the bar stays full and a bad file is removed.</summary>
        public bool FromNetwork { get; } = fromNetwork;

        public int Generation { get; } = generation;

        public string CacheFile { get; } = StorePaths.Data(StorePaths.RootSlash + name);

        public bool Cacheable { get; } = StorePaths.IsCacheName(name);

        /// <summary>The bytes taken from the transfer as the bundle opened; a newer load may dispose the transfer meanwhile.</summary>
        public byte[] Bytes { get; set; } = [];

        /// <summary>The opening marker this load put down and has yet to remove.</summary>
        public string? Marker { get; set; }

        /// <summary>The bundle this load opened and has yet to unload.</summary>
        public ContentBundle? Opened { get; set; }

        public bool Stopped { get; private set; }

        public bool Placed { get; set; }

        public void Stop() => Stopped = true;
    }
}
