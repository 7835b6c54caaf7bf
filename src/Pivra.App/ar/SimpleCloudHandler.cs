using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Keeps the metadata of each recognised card and hands the card to the tracker. A card the tracker has not locked
/// on within <see cref="LockTimeout"/> (a sliver at the edge of the view) goes back to scanning, so scanning never
/// stays off for a card that cannot be shown. Tells the user once when the recognition service cannot be reached.
/// </summary>
public sealed class SimpleCloudHandler : Behaviour
{
    /// <summary>The toast shown when recognition requests start failing.</summary>
    public const string ServiceUnreachableText = "The recognition service cannot be reached. Scanning goes on when it answers again.";

    private CloudRecognition? mCloudRecognition;
    private ObserverBehaviour? _awaitingLock;
    private string? _awaitingTarget;
    private double _acceptedAt;
    private double? _readyAt;

    public SceneObject? ImageTargetTemplate;
    public JsonValue? Metadata;
    public string mTargetMetadata = "";

    /// <summary>Seconds a recognised card may take to be tracked before scanning resumes without it (scene setting).</summary>
    public float LockTimeout = 1.5f;

    /// <summary>Seconds allowed, besides <see cref="LockTimeout"/>, for fetching the card's picture and building its tracker.</summary>
    public float PrepareAllowance = 5f;

    protected override void Start()
    {
        mCloudRecognition = GetComponent<CloudRecognition>();
        if (mCloudRecognition is null)
        {
            return;
        }

        mCloudRecognition.RegisterOnInitializedHandler(OnInitialized);
        mCloudRecognition.RegisterOnNewSearchResultHandler(OnNewSearchResult);
        mCloudRecognition.RegisterOnStateChangedHandler(OnStateChanged);
        mCloudRecognition.RegisterOnServiceStateChangedHandler(OnServiceStateChanged);
    }

    /// <summary>Returns to scanning when the card of the last result was never locked on.</summary>
    protected override void Update()
    {
        if (_awaitingLock is not { } observer)
        {
            return;
        }

        if (observer.IsDestroyed || observer.TargetId != _awaitingTarget)
        {
            // Cleared or handed another card: nothing left to wait for.
            _awaitingLock = null;
            return;
        }

        if (observer.TargetStatus.Status is Status.Tracked)
        {
            _awaitingLock = null;
            return;
        }

        // The wait starts once the tracker is ready, so a slow picture download does not count against the card;
        // one that never arrives still ends the wait.
        var now = Time.TimeSinceStart;
        if (_readyAt is null && observer.TargetWidth is not null)
        {
            _readyAt = now;
        }

        var deadline = _readyAt is { } ready ? ready + LockTimeout : _acceptedAt + LockTimeout + PrepareAllowance;
        if (now < deadline || mCloudRecognition is null)
        {
            return;
        }

        _awaitingLock = null;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Target {0} was not locked on within {1} s: scanning again.", observer.TargetName, LockTimeout));
        mCloudRecognition.HoldBack(_awaitingTarget!);
        mCloudRecognition.ClearObservers(false);
        mCloudRecognition.Enabled = true;
    }

    public void OnInitialized(CloudRecognition recognition)
    {
    }

    public void OnStateChanged(bool scanning) =>
        Log.Info("<color=blue>OnStateChanged(): </color>" + (scanning ? "True" : "False"));

    /// <summary>The recognition service stopped answering (false) or answers again (true); told once per change.</summary>
    public void OnServiceStateChanged(bool reachable)
    {
        if (!reachable)
        {
            Dialogs.Toast(ServiceUnreachableText, 4f);
        }
    }

    public void OnNewSearchResult(CloudSearchResult result)
    {
        Log.Info("<color=blue>OnNewSearchResult(): </color>" + result.TargetName);
        if (result.MetaData is null)
        {
            Log.Info("Target metadata not available.");
            return;
        }

        Log.Info("MetaData: " + result.MetaData);
        Log.Info("TargetName: " + result.TargetName);
        Log.Info("TrackingRating: " + result.TrackingRating.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("UniqueTargetId: " + result.UniqueTargetId);

        var document = result.Document ?? MetadataDocument.Read(result.MetaData);
        if (document.Value is not { } parsed)
        {
            Log.Warning("Target metadata is not valid JSON: " + document.Problem);
            return;
        }

        Metadata = parsed;
        mTargetMetadata = result.MetaData;
        if (mCloudRecognition is null)
        {
            return;
        }

        mCloudRecognition.Enabled = false;
        mCloudRecognition.ClearObservers(false);
        if (ImageTargetTemplate is not null)
        {
            _awaitingLock = mCloudRecognition.EnableObserver(result, ImageTargetTemplate);
            _awaitingTarget = result.UniqueTargetId;
            _acceptedAt = Time.TimeSinceStart;
            _readyAt = null;
            ImageTargetTemplate.SendMessage("TargetCreated", result);
        }
    }
}
