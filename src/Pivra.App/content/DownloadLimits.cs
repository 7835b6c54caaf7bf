namespace Pivra.App;

/// <summary>
/// The largest body accepted per kind of download; a longer one fails cleanly and nothing of it is kept.
/// Set in the settings file under "Downloads".
/// </summary>
public sealed class DownloadLimits
{
    public long BundleBytes { get; set; } = 256L * 1024 * 1024;

    public long VideoBytes { get; set; } = 512L * 1024 * 1024;

    public long PictureBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Metadata and other JSON answers of the publisher's servers.</summary>
    public long MetadataBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Longest wait for a connection, an answer or the next bytes of one before the download fails.</summary>
    public double IdleTimeoutSeconds { get; set; } = 30;

    public long For(ContentKind kind) => kind switch
    {
        ContentKind.Bundle => BundleBytes,
        ContentKind.Video => VideoBytes,
        ContentKind.Picture => PictureBytes,
        ContentKind.Metadata => MetadataBytes,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
