namespace Pivra.Studio.Social;

/// <summary>What every exchange of the comments and likes service answers: <c>{"metadata":{…}}</c>.</summary>
public sealed record SocialAnswer(SocialMetadata Metadata);
