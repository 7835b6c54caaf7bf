using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The outcome of one exchange with the comments and likes service: the parsed answer, or why there is
/// none, in a short form for the user (<see cref="Failure"/>) and in full for the log (<see cref="Detail"/>).
/// </summary>
internal sealed class SocialAnswer
{
    /// <summary>Largest answer read; the service sends a few kilobytes, so more is a fault, not a list.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    private SocialAnswer(JsonValue? json, string? failure, string? detail)
    {
        Json = json;
        Failure = failure;
        Detail = detail ?? failure;
    }

    public JsonValue? Json { get; }

    public string? Failure { get; }

    public string? Detail { get; }

    /// <summary>
    /// Routine: sends the request, then judges the answer and parses its body on a worker thread, off
    /// the frame loop, and hands the outcome to <paramref name="received"/>.
    /// </summary>
    public static IEnumerator Receive(WebRequest request, Action<SocialAnswer> received)
    {
        yield return request.Send();
        var code = request.ResponseCode;
        var error = request.Error;
        var bytes = request.Bytes;
        var read = Task.Run(() => Read(code, error, bytes));
        while (!read.IsCompleted)
        {
            yield return null;
        }

        received(read.Result);
    }

    private static SocialAnswer Read(long code, string? error, byte[] bytes)
    {
        if (code == 0)
        {
            return new(null, "the server could not be reached", error is null ? null : "the server could not be reached: " + error);
        }

        if (bytes.Length > MaxBodyBytes)
        {
            return new(null, "the server's answer was too large", $"the answer has {bytes.Length} bytes, more than {MaxBodyBytes}");
        }

        JsonValue json;
        try
        {
            json = JsonValue.Parse(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (JsonReadException e)
        {
            return error is null
                ? new(null, "the server's answer was not understood", e.Message)
                : new(null, "the server answered " + code, error);
        }

        if (error is not null)
        {
            // A refusal of the service names its reason in "message".
            var reason = json.HasKey("message") && json["message"].Kind == JsonKind.String ? json["message"].Text : "the server answered " + code;
            return new(null, reason, error + ": " + reason);
        }

        return new(json, null, null);
    }
}
