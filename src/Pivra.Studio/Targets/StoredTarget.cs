namespace Pivra.Studio.Targets;

/// <summary>A recognition target as kept, without its image and features.</summary>
public sealed record StoredTarget(
    string Id,
    string Name,
    double Width,
    string ImageType,
    string? Metadata,
    bool Active,
    int TrackingRating,
    DateTimeOffset CreatedAt,
    DateTimeOffset UpdatedAt);
