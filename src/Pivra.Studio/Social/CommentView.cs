namespace Pivra.Studio.Social;

/// <summary>A comment as other guests see it: device ids and models stay on the server.</summary>
public sealed record CommentView(string Comment, string Name);
