namespace Pivra.Ar;

/// <summary>A card the recognition service found in the camera image. <see cref="MetaData"/> is null when the target has none.</summary>
public sealed record CloudSearchResult(string UniqueTargetId, string TargetName, string? MetaData, byte TrackingRating);
