/*
 * Wraps the fuzz input in an in-memory POST request, runs the studio's body reader on it without a
 * server or socket, and reports whether the reader accepted it.
 */
using Microsoft.AspNetCore.Http;
using Pivra.Studio.Http;
using Pivra.Studio.Social;

namespace Pivra.Fuzz.Targets;

/// <summary>A request body of the studio API through its bounded body reader, as the comment exchange reads it.</summary>
internal static class StudioBodyTarget
{
    private static readonly string[] _keys = ["name", "comment", "udid", "deviceModel", "platform"];

    public static bool Run(byte[] input)
    {
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.ContentType = "application/json";
        context.Request.ContentLength = input.Length;
        context.Request.Body = new MemoryStream(input, writable: false);
        var read = JsonStringBody.ReadAsync(context.Request, StudioApiEndpoints.MaxBodyBytes, _keys).GetAwaiter().GetResult();
        // Equal nullness means both or neither were set. Exactly one must be, which lets the
        // return below judge acceptance from Value alone.
        if ((read.Value is null) == (read.Refusal is null))
        {
            throw new FuzzFindingException("the body reader gave both fields and a refusal, or neither");
        }

        return read.Value is not null;
    }
}
