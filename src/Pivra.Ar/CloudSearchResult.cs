namespace Pivra.Ar;

/// <summary>A card the recognition service found in the camera image. <see cref="MetaData"/> is null when the target has none.</summary>
public sealed record CloudSearchResult(string UniqueTargetId, string TargetName, string? MetaData, byte TrackingRating)
{
    /// <summary>
    /// <see cref="MetaData"/> read as JSON on the thread that received the answer, so a large document never
    /// stalls a frame; null for a result made by hand, whose receiver reads it itself.
    /// </summary>
    public MetadataDocument? Document { get; init; }

    // Two results are the same answer when the service said the same; the read document is derived from it.
    public bool Equals(CloudSearchResult? other) =>
        other is not null && UniqueTargetId == other.UniqueTargetId && TargetName == other.TargetName
        && MetaData == other.MetaData && TrackingRating == other.TrackingRating;

    public override int GetHashCode() => HashCode.Combine(UniqueTargetId, TargetName, MetaData, TrackingRating);
}
