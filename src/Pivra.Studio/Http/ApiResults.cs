using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Pivra.Studio.Http;

/// <summary>The answers every feature shares: refusals in one shape, whatever status the check chose.</summary>
public static class ApiResults
{
    public const string JsonType = "application/json; charset=utf-8";

    /// <summary>A refusal: <c>{"error":code,"message":text}</c> with a 4xx or 5xx status.</summary>
    public static JsonHttpResult<ApiError> Refuse(int status, string code, string message) =>
        TypedResults.Json(new ApiError(code, message), statusCode: status);
}
