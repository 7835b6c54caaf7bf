namespace Pivra.Engine;

/// <summary>
/// Where a video comes from, as ffmpeg is to open it: a local file (passed as "file:" plus its absolute
/// path, so no part of a name is read as another protocol) or an http/https address. Each kind may use
/// only its own protocols, so a playlist or container inside the source cannot reach other files or hosts.
/// </summary>
internal sealed record VideoSource(string Input, string ProtocolWhitelist, bool IsNetwork, string DisplayName)
{
    /// <summary>
    /// Resolves a path, a "file://" address or an http/https address; relative paths are taken against
    /// <paramref name="mediaDirectory"/> (or the working directory without one). Null with a reason otherwise.
    /// </summary>
    public static VideoSource? Resolve(string address, string? mediaDirectory, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "no address";
            return null;
        }

        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && address.Contains("://", StringComparison.Ordinal))
        {
            switch (uri.Scheme)
            {
                case "http":
                case "https":
                    return new VideoSource(uri.AbsoluteUri, "http,https,tcp,tls", true, Redact(uri));
                case "file":
                    return FromPath(uri.LocalPath);
                default:
                    reason = $"unsupported address scheme \"{uri.Scheme}\"";
                    return null;
            }
        }

        var path = Path.IsPathRooted(address)
            ? address
            : Path.Combine(mediaDirectory ?? Directory.GetCurrentDirectory(), address);
        return FromPath(path);
    }

    /// <summary>The input part of an ffmpeg or ffprobe command line for this source.</summary>
    public IEnumerable<string> InputArguments()
    {
        yield return "-protocol_whitelist";
        yield return ProtocolWhitelist;
        if (IsNetwork)
        {
            // A stalled server must end the read instead of hanging the decoder (microseconds).
            yield return "-rw_timeout";
            yield return "15000000";
        }

        yield return "-i";
        yield return Input;
    }

    private static VideoSource FromPath(string path)
    {
        var full = Path.GetFullPath(path);
        return new VideoSource("file:" + full, "file", false, full);
    }

    // Query texts and user names of addresses may carry tokens; they stay out of the log.
    private static string Redact(Uri uri) => uri.Scheme + "://" + uri.Authority + uri.AbsolutePath;
}
