using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Pivra.Studio.Http;

/// <summary>Read-only routes answer HEAD as they answer GET; the server drops the body of a HEAD answer.</summary>
public static class HeadRoutes
{
    private static readonly string[] GetAndHead = ["GET", "HEAD"];

    public static RouteHandlerBuilder MapGetAndHead(this IEndpointRouteBuilder routes, string pattern, Delegate handler) =>
        routes.MapMethods(pattern, GetAndHead, handler);
}
