using Microsoft.AspNetCore.Http;

namespace Pivra.Studio.Targets;

/// <summary>
/// Metadata is kept with the placeholder "{{HOST}}" and served with the address the request came to,
/// so the same cards work on whatever port or host the server runs.
/// </summary>
public static class MetadataHost
{
    public const string Placeholder = "{{HOST}}";

    public static string PublicBase(HttpRequest request) => $"{request.Scheme}://{request.Host.ToUriComponent()}";

    public static string? Resolve(string? metadata, HttpRequest request) =>
        metadata?.Replace(Placeholder, PublicBase(request), StringComparison.Ordinal);
}
