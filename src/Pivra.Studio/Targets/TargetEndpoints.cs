using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pivra.Studio.Http;

namespace Pivra.Studio.Targets;

/// <summary>
/// Target management under the server key, and the target images the app fetches for tracking.
/// Records are built as JSON nodes: a list leaves the metadata out while a single record carries it even
/// when null, which one record type cannot say.
/// </summary>
public static class TargetEndpoints
{
    /// <summary>A base64 image of 2.25 MB and metadata of 1 MiB, JSON-escaped.</summary>
    public const int MaxTargetBodyBytes = 7 * 1024 * 1024;

    public static IEndpointRouteBuilder MapTargets(this IEndpointRouteBuilder routes, TargetCatalog catalog, ServerKeyCheck keyCheck)
    {
        // The app fetches the image of the card it tracks without any key, as it carries none.
        routes.MapGetAndHead("/v1/targets/{id}/image", Results<FileContentHttpResult, JsonHttpResult<ApiError>> (string id, HttpResponse response) =>
        {
            var image = catalog.Store.GetImage(id);
            if (image is null)
            {
                return Refusal(TargetCatalog.NotFound(id));
            }

            response.Headers["X-Target-Width"] = image.Value.Width.ToString("R", CultureInfo.InvariantCulture);
            return TypedResults.Bytes(image.Value.Image, image.Value.ImageType);
        });

        var manage = routes.MapGroup("/v1/targets").AddEndpointFilter(keyCheck);
        manage.MapGetAndHead("", Ok<JsonObject> (HttpRequest request) =>
        {
            var list = new JsonArray();
            foreach (var target in catalog.Store.List())
            {
                list.Add(TargetJson.Record(target, request, withMetadata: false));
            }

            return TypedResults.Ok(new JsonObject { ["targets"] = list });
        });
        manage.MapGetAndHead("/{id}", Results<Ok<JsonObject>, JsonHttpResult<ApiError>> (string id, HttpRequest request) =>
            catalog.Store.Get(id) is { } target
                ? TypedResults.Ok(TargetJson.Record(target, request, withMetadata: true))
                : Refusal(TargetCatalog.NotFound(id)));
        manage.MapPost("", async Task<Results<JsonHttpResult<JsonObject>, JsonHttpResult<ApiError>>> (HttpRequest request) =>
        {
            var (input, refusal) = await ReadTargetAsync(request);
            return input is null ? refusal! : Answer(catalog.Create(input), request);
        });
        manage.MapPut("/{id}", async Task<Results<JsonHttpResult<JsonObject>, JsonHttpResult<ApiError>>> (string id, HttpRequest request) =>
        {
            var (input, refusal) = await ReadTargetAsync(request);
            return input is null ? refusal! : Answer(catalog.Update(id, input), request);
        });
        manage.MapDelete("/{id}", Results<JsonHttpResult<JsonObject>, JsonHttpResult<ApiError>> (string id, HttpRequest request) => Answer(catalog.Delete(id), request));
        return routes;
    }

    private static JsonHttpResult<ApiError> Refusal(CatalogResult result) =>
        ApiResults.Refuse(result.Status, result.Code!, result.Message!);

    /// <summary>A change answers the target with the status the catalog chose (201 for a new one), or the refusal.</summary>
    private static Results<JsonHttpResult<JsonObject>, JsonHttpResult<ApiError>> Answer(CatalogResult result, HttpRequest request) =>
        result.Target is null
            ? Refusal(result)
            : TypedResults.Json(TargetJson.Record(result.Target, request, withMetadata: true), statusCode: result.Status);

    private static async Task<(TargetInput? Input, JsonHttpResult<ApiError>? Refusal)> ReadTargetAsync(HttpRequest request)
    {
        var body = await BoundedBody.ReadAsync(request, MaxTargetBodyBytes);
        if (body is null)
        {
            return (null, ApiResults.Refuse(StatusCodes.Status413PayloadTooLarge, "too_large", $"The body exceeds {MaxTargetBodyBytes} bytes."));
        }

        var (input, error) = TargetJson.Parse(body);
        return input is null ? (null, ApiResults.Refuse(StatusCodes.Status400BadRequest, "bad_body", error!)) : (input, null);
    }
}
