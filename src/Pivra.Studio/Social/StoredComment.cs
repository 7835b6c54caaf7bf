namespace Pivra.Studio.Social;

/// <summary>One guest comment on a card, as kept.</summary>
public sealed record StoredComment(
    string TargetId,
    string Name,
    string Comment,
    string Udid,
    string DeviceModel,
    string Platform,
    DateTimeOffset CreatedAt);
