using System.Globalization;
using System.Numerics;
using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Turns the tracked card's status into the main screen's two modes: content mode on the card's first tracked
/// report since it came into view (requesting the content and recording the card), scanning mode when it is lost.
/// A card that shows itself first as limited or extended tracked (a dim frame) is waited for, not taken as lost:
/// its first good pose still brings its content.
/// </summary>
public class CloudTrackbleEventHandler : Behaviour
{
    private CloudRecognition? mCloudRecognition;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public TrackingStatusFilter StatusFilter = TrackingStatusFilter.Tracked_ExtendedTracked_Limited;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public UiEvent OnTargetFound = new();

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public UiEvent OnTargetLost = new();

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    protected ObserverBehaviour? mObserver;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    protected TargetStatus mPreviousTargetStatus = new(Status.NoPose, StatusInfo.NotObserved);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    protected bool mCallbackReceivedOnce;

    /// <summary>The card came into view (or scanning resumed) and has not been tracked since: its first tracked report is the find.</summary>
    private bool _awaitingFirstPose = true;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public AnimBtns? Transition;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public DynamicLoadAssets? AssetManager;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public Animator? Scan;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SimpleCloudHandler? CloudManager;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? CloseButton;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? SettingsButton;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? MenuButton;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? TorchButton;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? RecentButton;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public UIManager? UI;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public Pivra.Engine.Transform? ARCamera;

    protected override void Start()
    {
        mObserver = GetComponent<ObserverBehaviour>();
        if (mObserver is not null)
        {
            mObserver.OnTargetStatusChanged += OnObserverStatusChanged;
            mObserver.OnBehaviourDestroyed += OnObserverDestroyed;
            OnObserverStatusChanged(mObserver, mObserver.TargetStatus);
        }

        mCloudRecognition = SceneObject.FindObjectOfType<CloudRecognition>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (mObserver.IsAlive())
        {
            OnObserverDestroyed(mObserver!);
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void OnObserverStatusChanged(ObserverBehaviour observer, TargetStatus status)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Target status: {0} {1} -- {2}", observer.TargetName, status.Status, status.StatusInfo));
        HandleTargetStatusChanged(mPreviousTargetStatus.Status, status.Status);
        HandleTargetStatusInfoChanged(status.StatusInfo);
        mPreviousTargetStatus = status;
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void OnObserverDestroyed(ObserverBehaviour observer)
    {
        observer.OnTargetStatusChanged -= OnObserverStatusChanged;
        observer.OnBehaviourDestroyed -= OnObserverDestroyed;
        mObserver = null;
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    protected bool ShouldBeRendered(Status status) => status switch
    {
        Status.Tracked => true,
        Status.ExtendedTracked => StatusFilter is TrackingStatusFilter.Tracked_ExtendedTracked or TrackingStatusFilter.Tracked_ExtendedTracked_Limited,
        Status.Limited => StatusFilter is TrackingStatusFilter.Tracked_ExtendedTracked_Limited,
        _ => false,
    };

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    protected virtual void HandleTargetStatusChanged(Status previousStatus, Status newStatus)
    {
        var before = ShouldBeRendered(previousStatus);
        var now = ShouldBeRendered(newStatus);
        if (!now)
        {
            _awaitingFirstPose = true;
        }

        if (now && newStatus == Status.Tracked && _awaitingFirstPose)
        {
            // Straight into tracked, or tracked after a limited start: either way the first good pose.
            OnTrackingFound();
        }
        else if (before && !now)
        {
            // A card lost from view is often still partly in it: it must not win the next query over a card in full view.
            if (mCloudRecognition is not null && mObserver.IsAlive() && mObserver!.TargetId is { } lostTarget)
            {
                mCloudRecognition.HoldBack(lostTarget);
            }

            OnTrackingLost();
        }
        else if (!before && !now && !mCallbackReceivedOnce)
        {
            OnTrackingLost();
        }

        mCallbackReceivedOnce = true;
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    protected virtual void HandleTargetStatusInfoChanged(StatusInfo newStatusInfo)
    {
        if (newStatusInfo == StatusInfo.WrongScale)
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "The target {0} appears to be scaled incorrectly. This might result in tracking issues. Please make sure that the target size corresponds to the size of the physical object in meters and regenerate the target or set the correct size in the target's inspector.",
                mObserver?.TargetName));
        }
    }

    private void SetRendering(bool on)
    {
        if (!mObserver.IsAlive())
        {
            return;
        }

        var root = mObserver!.SceneObject;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.Enabled = on;
        }

        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            c.Enabled = on;
        }

        foreach (var c in root.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            c.Enabled = on;
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    protected virtual void OnTrackingFound()
    {
        if (mCloudRecognition is not null)
        {
            mCloudRecognition.Enabled = false;
        }

        SetRendering(true);
        OnTargetFound.Invoke();
        Scan?.Play("Scanoff");
        if (AssetManager is not null)
        {
            AssetManager.trackinglost = true;
        }

        CloseButton?.SetActive(true);
        SettingsButton?.SetActive(false);
        MenuButton?.SetActive(false);
        TorchButton?.SetActive(false);
        RecentButton?.SetActive(false);
        _awaitingFirstPose = false;
        Log.Info("Tracking Found");

        try
        {
            var metadata = CloudManager!.Metadata!;
            var link = metadata["template"][2].Text;
            AssetManager!.CloudDownload(link, metadata);
            Record(metadata);
        }
        catch (Exception e)
        {
            try
            {
                var metadata = CloudManager!.Metadata!;
                var fallback = metadata["androidurl"].Text;
                AssetManager!.CloudDownload(fallback, metadata);
            }
            catch (Exception inner)
            {
                Log.Exception(inner);
            }

            Log.Exception(e);
        }
    }

    /// <summary>Writes the recents record on the first find of a card; later finds change nothing.</summary>
    private void Record(JsonValue metadata)
    {
        var id = metadata["vuforia"]["target_record"]["target_id"].Text;
        if (!StorePaths.IsSingleSegment(id))
        {
            return;
        }

        if (!Directory.Exists(StorePaths.Data(StorePaths.MetaData)))
        {
            Directory.CreateDirectory(StorePaths.Data(StorePaths.MetaData));
        }

        // Whole or not at all: a record is never rewritten, so a half-written one would stay for good.
        if (StorePaths.WriteRecord(id, CloudManager!.mTargetMetadata))
        {
            UI?.RecentsManager(StorePaths.RecordPath(id));
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    protected virtual void OnTrackingLost()
    {
        if (mCloudRecognition is not null)
        {
            mCloudRecognition.Enabled = true;
        }

        SetRendering(false);
        OnTargetLost.Invoke();
        Scan?.Play("Scan");
        if (AssetManager is not null)
        {
            AssetManager.trackinglost = false;
            AssetManager.DestroyClone();
            AssetManager.ResetLoading();
        }

        SettingsButton?.SetActive(true);
        MenuButton?.SetActive(true);
        TorchButton?.SetActive(true);
        RecentButton?.SetActive(true);
        CloseButton?.SetActive(false);
        Log.Info("Tracking lost");
    }

    /// <summary>
    /// Content reopened without its card stands alone: no card is scanned behind it and the scan screen's
    /// controls hide, until <see cref="Close"/> brings both back.
    /// </summary>
    public void HoldScanning()
    {
        if (mCloudRecognition is not null)
        {
            mCloudRecognition.Enabled = false;
        }

        SettingsButton?.SetActive(false);
        MenuButton?.SetActive(false);
        TorchButton?.SetActive(false);
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Close()
    {
        SettingsButton?.SetActive(true);
        CloseButton?.SetActive(false);
        OnTrackingLost();
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void OnReset()
    {
        Log.Info("<color=blue>OnReset()</color>");
        OnTrackingLost();
        mCloudRecognition?.ClearObservers(false);
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void SetOnScreen()
    {
        var t = base.Transform;
        t.LocalPosition = t.LocalScale.X == 1f ? new Vector3(-0.05f, -0.5f, 0) : new Vector3(0, -1, 0);
        t.LocalRotation = Quaternion.Identity;
        if (ARCamera is not null)
        {
            ARCamera.LocalPosition = new Vector3(-0.05f, 4, 0);
            ARCamera.LocalRotation = MathX.FromEulerDegrees(90, 0, 0);
        }

        CloseButton?.SetActive(true);
        SettingsButton?.SetActive(false);
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public new void Transform()
    {
        if (Transition is not null)
        {
            var t = base.Transform;
            t.Position = new Vector3(Transition.x, Transition.y, Transition.z);
            t.Rotation = MathX.FromEulerDegrees(Transition.u, Transition.v, Transition.w);
        }

        CloseButton?.SetActive(true);
        SettingsButton?.SetActive(false);
    }
}
