using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>Keeps the metadata of each recognised card and hands the card to the tracker.</summary>
public sealed class SimpleCloudHandler : Behaviour
{
    private CloudRecognition? mCloudRecognition;

    public SceneObject? ImageTargetTemplate;
    public JsonValue? Metadata;
    public string mTargetMetadata = "";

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
    }

    public void OnInitialized(CloudRecognition recognition)
    {
    }

    public void OnStateChanged(bool scanning) =>
        Log.Info("<color=blue>OnStateChanged(): </color>" + (scanning ? "True" : "False"));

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

        JsonValue parsed;
        try
        {
            parsed = JsonValue.Parse(result.MetaData);
        }
        catch (JsonReadException e)
        {
            Log.Warning("Target metadata is not valid JSON: " + e.Message);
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
            mCloudRecognition.EnableObserver(result, ImageTargetTemplate);
            ImageTargetTemplate.SendMessage("TargetCreated", result);
        }
    }
}
