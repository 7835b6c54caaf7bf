namespace Pivra.Studio.Social;

/// <summary>A card's newest comments (oldest of them first) and the number of all its comments and likes, as read at one moment.</summary>
public sealed record CardSocial(IReadOnlyList<StoredComment> Comments, long CommentCount, long Likes);
