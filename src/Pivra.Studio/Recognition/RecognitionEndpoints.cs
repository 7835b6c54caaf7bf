using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pivra.Studio.Http;
using Pivra.Studio.Targets;

namespace Pivra.Studio.Recognition;

/// <summary>Cloud recognition: a camera picture in, the cards it shows out, within a bound on queries at work.</summary>
public static class RecognitionEndpoints
{
    /// <summary>Seconds a client refused for load waits before it asks again.</summary>
    public const int RetryAfterSeconds = 1;

    public static IEndpointRouteBuilder MapRecognition(this IEndpointRouteBuilder routes, TargetCatalog catalog, QueryGate gate)
    {
        routes.MapPost("/v1/query", (HttpRequest request) => QueryAsync(request, catalog, gate)).DisableAntiforgery();
        return routes;
    }

    private static async Task<Results<Ok<QueryAnswer>, JsonHttpResult<ApiError>>> QueryAsync(HttpRequest request, TargetCatalog catalog, QueryGate gate)
    {
        var (form, badForm) = await QueryReader.ReadFormAsync(request);
        if (form is null)
        {
            return badForm!;
        }

        // The picture's bytes, its pixels and its features are held only inside a slot.
        var aborted = request.HttpContext.RequestAborted;
        using var lease = await gate.EnterAsync(aborted);
        if (lease is null)
        {
            request.HttpContext.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return ApiResults.Refuse(StatusCodes.Status503ServiceUnavailable, "busy", $"The server is recognising as many pictures as it can; ask again in {RetryAfterSeconds} s.");
        }

        var (image, badImage) = await QueryReader.ReadImageAsync(form, aborted);
        if (image is null)
        {
            return badImage!;
        }

        using (image)
        {
            var results = catalog.Query(image, form.MaxResults)
                .Select(found => new QueryHit(found.Target.Id, found.Target.Name, MetadataHost.Resolve(found.Target.Metadata, request), found.Target.TrackingRating))
                .ToList();
            return TypedResults.Ok(new QueryAnswer(results));
        }
    }
}
