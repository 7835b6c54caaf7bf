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
        if (StorePaths.IsSingleSegment(AssetName) && File.Exists(cacheFile))
        {
            next = WebRequest.Get(StorePaths.FileAddress(cacheFile));
            ProgressStatus = false;
        }
        else
        {
            next = WebRequest.Get(AssetLink);
            ProgressStatus = true;
        }

        // Only the newest request is followed; an earlier one is abandoned.
        _request?.Abort();
        _request?.Dispose();
        _request = next;
        _request.Send();
        StartCoroutine(WaitForReq(targetMetadata));
    }

    public IEnumerator WaitForReq(JsonValue targetMetadata)
    {
        var current = _request!;
        var name = AssetName;
        var fromNetwork = ProgressStatus;
        while (!current.IsDone)
        {
            Progress = current.Progress * 100f;
            SetBar(fromNetwork ? Progress / 100f : 1f);
            if (trackinglost)
            {
                yield return Wait.Seconds(0.00001f);
                if (current != _request)
                {
                    yield break;
                }

                continue;
            }

            SetBar(0);
            current.Abort();
            current.Dispose();
            if (_request == current)
            {
                _request = null;
            }

            yield break;
        }

        if (current != _request)
        {
            yield break;
        }

        SetBar(trackinglost ? 1f : 0f);
        var cacheFile = StorePaths.Data(StorePaths.RootSlash + name);
        var cacheable = StorePaths.IsSingleSegment(name);
        if (cacheable && File.Exists(cacheFile))
        {
            Log.Info("File Found!!!!");
        }
        else if (cacheable && current.Error is null)
        {
            StorePaths.WriteWhole(cacheFile, current.Bytes);
        }

        if (bundle is null && current.Error is null)
        {
            var open = ContentBundle.LoadFromMemoryAsync(current.Bytes);
            yield return open;
            bundle = open.Bundle;
            if (bundle is null)
            {
                Log.Error("The content bundle could not be opened: " + name);
            }
        }

        if (current.Error is not null)
        {
            Log.Error(current.Error);
            yield break;
        }

        if (bundle is null)
        {
            yield break;
        }

        request = bundle.LoadAssetAsync(name);
        yield return request;
        if (!trackinglost)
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
        current.Dispose();
        if (_request == current)
        {
            _request = null;
        }

        bundle.Unload(false);
        bundle = null;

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

    public void DestroyClone()
    {
        var placed = SceneObject.Find(AssetName + "(Clone)");
        if (placed is not null)
        {
            SceneObject.Destroy(placed);
        }

        if (bundle is not null)
        {
            bundle.Unload(false);
            bundle = null;
        }
    }

    public void ResetLoading() => SetBar(0);

    private void SetBar(float fill)
    {
        if (Bar is { } image)
        {
            image.FillAmount = fill;
        }
    }
}
