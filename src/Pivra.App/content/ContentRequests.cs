using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The one way to fetch an address that came from outside (metadata, a bundle): http and https only, each
/// kind bounded by its setting, and a web page where a file was expected refused.
/// </summary>
public static class ContentRequests
{
    /// <summary>Starts the error text of an address that is not fetched.</summary>
    public const string RefusedPrefix = "Address refused (only http and https are fetched): ";

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsRemote(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host)
        && address!.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase);

    /// <summary>A GET for <paramref name="address"/>; a request already failed with <see cref="RefusedPrefix"/> when it is not remote.</summary>
    public static WebRequest Get(string address, ContentKind kind)
    {
        if (!IsRemote(address))
        {
            return WebRequest.Refused(address ?? "", RefusedPrefix + address);
        }

        var request = WebRequest.Get(address);
        request.MaxBytes = Limit(kind);
        request.RefuseWebPages = kind != ContentKind.Metadata;
        request.IdleTimeout = TimeSpan.FromSeconds(AppSettings.Current.Downloads.IdleTimeoutSeconds);
        return request;
    }

    /// <summary>
    /// Why a cached bundle file is not to be opened, or null: it is gone, or over the bound a download of it
    /// would be held to (refused with the text such a download would fail with).
    /// </summary>
    public static string? CachedBundleError(string cacheFile)
    {
        var bound = Limit(ContentKind.Bundle);
        var file = new FileInfo(cacheFile);
        return !file.Exists ? "The cached content bundle is gone: " + cacheFile
            : file.Length > bound ? WebRequest.TooLargeError(bound) + ": " + cacheFile
            : null;
    }

    /// <summary>Opens a cached bundle file, mapped, off the main thread, within the bundle bound.</summary>
    public static BundleLoadOperation OpenCachedBundle(string cacheFile) => ContentBundle.LoadFromFileAsync(cacheFile, Limit(ContentKind.Bundle));

    /// <summary>The bound of <paramref name="kind"/>, also for reading a cached copy back.</summary>
    public static long Limit(ContentKind kind) => AppSettings.Current.Downloads.For(kind);
}
