namespace Pivra.App;

/// <summary>How much one extraction may write: entries read, bytes of one entry, bytes in all.</summary>
public sealed record ZipLimits(int MaxEntries, long MaxEntryBytes, long MaxTotalBytes)
{
    /// <summary>The bounds of a content bundle's archive, which is the largest archive the app expects.</summary>
    public static ZipLimits Default { get; } = new(4096, 256L * 1024 * 1024, 512L * 1024 * 1024);
}
