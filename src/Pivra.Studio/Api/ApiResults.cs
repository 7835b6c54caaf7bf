using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Pivra.Studio.Api;

/// <summary>JSON answers written from nodes, so key order on the wire is the order built.</summary>
public static class ApiResults
{
    public const string JsonType = "application/json; charset=utf-8";

    public static IResult Json(JsonNode node, int status = StatusCodes.Status200OK) =>
        Results.Content(node.ToJsonString(), JsonType, Encoding.UTF8, status);

    /// <summary>A refusal: <c>{"error":code,"message":text}</c> with a 4xx status.</summary>
    public static IResult Error(int status, string code, string message) =>
        Json(new JsonObject { ["error"] = code, ["message"] = message }, status);
}
