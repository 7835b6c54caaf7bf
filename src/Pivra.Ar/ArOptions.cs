using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tracking;

namespace Pivra.Ar;

/// <summary>How the AR engine is set up: which camera, which recognition service, what lies on the virtual desk.</summary>
public sealed record ArOptions
{
    /// <summary>"virtual" (the desk), "webcam" or "webcam:N", or "file:PATH" (a video or a folder of pictures).</summary>
    public string Camera { get; init; } = "virtual";

    /// <summary>Base address of the cloud recognition service; without one, recognition never initialises.</summary>
    public string? RecognitionUrl { get; init; }

    /// <summary>The cards on the virtual desk: a targets file, or a folder with a targets file or plain card pictures.</summary>
    public string? DeskCardsPath { get; init; }

    /// <summary>Cards to lay on the desk besides those of <see cref="DeskCardsPath"/>, already placed.</summary>
    public IReadOnlyList<DeskCard> DeskCards { get; init; } = [];

    /// <summary>Where the phone starts over the desk; by default in front of the cards, looking down.</summary>
    public PhonePose? DeskStart { get; init; }

    /// <summary>The desk camera's intrinsics, which also fix its frame size; a portrait 480 × 640 by default.</summary>
    public CameraIntrinsics? DeskIntrinsics { get; init; }

    public double DeskFramesPerSecond { get; init; } = 30;

    /// <summary>Shortest time between two recognition queries.</summary>
    public TimeSpan QueryInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Width in pixels the camera image is scaled down to before it is sent for recognition.</summary>
    public int QueryWidth { get; init; } = 480;

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Wait after the first failed recognition request; it doubles with each further failure.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Longest wait between two failing recognition requests.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>How long a target that was just lost (or never locked on) is not taken as a new recognition result.</summary>
    public TimeSpan HoldBackTime { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Results asked of the service per query, so a held-back card does not hide another one in view.</summary>
    public int QueryResults { get; init; } = 5;

    /// <summary>Largest answer of the recognition service to a query (results with their metadata).</summary>
    public long MaxResultBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Largest target picture the recognition service may send.</summary>
    public long MaxPictureBytes { get; init; } = 32 * 1024 * 1024;

    public TrackerOptions? Tracker { get; init; }
}
