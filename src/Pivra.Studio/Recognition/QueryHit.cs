using System.Text.Json.Serialization;

namespace Pivra.Studio.Recognition;

/// <summary>One recognised card in a query's answer; metadata is written even when null.</summary>
public sealed record QueryHit(
    [property: JsonPropertyName("target_id")] string TargetId,
    [property: JsonPropertyName("target_name")] string TargetName,
    string? Metadata,
    [property: JsonPropertyName("tracking_rating")] int TrackingRating);
