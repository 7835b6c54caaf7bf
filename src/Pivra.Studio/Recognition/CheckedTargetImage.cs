namespace Pivra.Studio.Recognition;

/// <summary>A target image that passed the upload checks, decoded to grey, with its features and rating.</summary>
public sealed class CheckedTargetImage(ImageHeader header, TargetFeatures features, int rating)
{
    public ImageHeader Header { get; } = header;

    public TargetFeatures Features { get; } = features;

    public int Rating { get; } = rating;
}
