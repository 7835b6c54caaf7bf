using System.Text.Json.Serialization;

namespace Pivra.Studio.Social;

/// <summary>
/// A card's comments and likes; a like's answer carries the likes alone, so the comment keys are left
/// out when null. Key order on the wire is the order declared here.
/// </summary>
public sealed record SocialMetadata(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] IReadOnlyList<CommentView>? Comments,
    [property: JsonPropertyName("comments_total"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? CommentsTotal,
    long Likes);
