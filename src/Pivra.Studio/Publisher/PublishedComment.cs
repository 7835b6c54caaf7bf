namespace Pivra.Studio.Publisher;

/// <summary>A guest comment as the page lists it, with the number that removes it.</summary>
public sealed record PublishedComment(long Seq, string Name, string Comment, string CreatedAt);
