namespace Pivra.App;

/// <summary>What a download fetches, which fixes its size bound.</summary>
public enum ContentKind
{
    Bundle,
    Video,
    Picture,
    Metadata,
}
