/*
 * Checks input to the push endpoints before it reaches the store. AppId, IsToken and IsDevice
 * judge single values, while ReadSendAsync takes a whole send request through a size limit, JSON
 * parsing and the field rules in Send. The outcome is either an accepted PushSendRequest or a
 * refusal with status, code and message, so bad JSON is answered, not thrown. Nothing here looks
 * anything up: whether a token exists is for the caller to ask the store.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Pivra.Studio.Http;

namespace Pivra.Studio.Push;

/// <summary>The checks on what devices and publishers send to the push service.</summary>
public static partial class PushInput
{
    /// <summary>
    /// Device ids are measured in UTF-16 units, so an emoji outside the basic plane counts as two;
    /// titles and bodies go through TextLength instead.
    /// </summary>
    public const int MaxDeviceLength = 200;
    public const int MaxTitleLength = 200;
    public const int MaxBodyLength = 2000;
    public const int MaxDataPairs = 16;
    public const int MaxSendBytes = 64 * 1024;

    /// <summary>An application id in the canonical 8-4-4-4-12 form, kept in lower case.</summary>
    public static string? AppId(string text) => CanonicalUuid().IsMatch(text) ? text.ToLowerInvariant() : null;

    /// <summary>
    /// Takes null so that a missing query parameter can be passed straight in.
    /// </summary>
    public static bool IsToken(string? text) => text is not null && TokenForm().IsMatch(text);

    public static bool IsDevice(string text) =>
        text.Length is >= 1 and <= MaxDeviceLength && !text.Any(char.IsControl);

    public static async Task<Checked<PushSendRequest>> ReadSendAsync(HttpRequest request)
    {
        var bytes = await BoundedBody.ReadAsync(request, MaxSendBytes);
        if (bytes is null)
        {
            return Checked<PushSendRequest>.Refuse(StatusCodes.Status413PayloadTooLarge, "body_too_large", $"The body exceeds {MaxSendBytes} bytes.");
        }

        try
        {
            // The elements are readable only until the document is disposed, so Send runs inside
            // this scope and keeps strings, not elements.
            using var document = JsonDocument.Parse(bytes);
            // GetString throws InvalidOperationException on a number or an object, so a title of 5
            // ends in the catch below as bad_body.
            return Send(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: escapes that do not form valid UTF-16 (a lone surrogate).
            return Bad("bad_body", "The body is not valid JSON with string values.");
        }
    }

    private static Checked<PushSendRequest> Send(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return Bad("bad_body", "The body must be a JSON object.");
        }

        // Null means absent. A JSON null reads as null too, so a null title is reported as
        // missing.
        string? appText = null, title = null, body = null, token = null;
        Dictionary<string, string>? data = null;
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "app_id": appText = property.Value.GetString(); break;
                case "title": title = property.Value.GetString(); break;
                case "body": body = property.Value.GetString(); break;
                case "token": token = property.Value.GetString(); break;
                case "data":
                    if (property.Value.ValueKind != JsonValueKind.Object)
                    {
                        return Bad("bad_data", "\"data\" must be an object of strings.");
                    }

                    // Keys are compared by exact case: "Lang" and "lang" are two pairs.
                    data = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var pair in property.Value.EnumerateObject())
                    {
                        // The kind is tested first, so GetString returns a string here; TryAdd
                        // fails on a key already seen.
                        if (pair.Value.ValueKind != JsonValueKind.String || !data.TryAdd(pair.Name, pair.Value.GetString()!))
                        {
                            return Bad("bad_data", "\"data\" must be an object of strings, each key once.");
                        }

                        // Tested after adding, so 16 pairs pass and the 17th is refused.
                        if (data.Count > MaxDataPairs)
                        {
                            return Bad("bad_data", $"\"data\" holds at most {MaxDataPairs} pairs.");
                        }
                    }

                    break;
                default:
                    // Refusing unknown keys tells the publisher of a misspelt "titel" instead of
                    // silently ignoring it.
                    return Bad("bad_body", $"Unknown key \"{property.Name}\".");
            }
        }

        string? appId = null;
        // An absent id passes as null; only one that is present but malformed is refused.
        if (appText is not null && (appId = AppId(appText)) is null)
        {
            return Bad("bad_app_id", "The application id must be a UUID in the 8-4-4-4-12 form.");
        }

        // Either one names the destination; with a token alone, the send endpoint derives the app.
        if (appId is null && token is null)
        {
            return Bad("missing_key", "The key \"app_id\" is missing.");
        }

        if (title is null || body is null)
        {
            return Bad("missing_key", $"The key \"{(title is null ? "title" : "body")}\" is missing.");
        }

        // Both limits are inclusive: a title of 200 characters passes, 201 does not.
        if (TextLength.Characters(title) > MaxTitleLength || TextLength.Characters(body) > MaxBodyLength)
        {
            return Bad("too_long", $"A title has at most {MaxTitleLength} characters and a body at most {MaxBodyLength}.");
        }

        // Absent data becomes an empty dictionary, so readers need no null check. The token's form
        // is still unchecked; the send endpoint does that.
        return Checked<PushSendRequest>.Accept(new PushSendRequest(appId, title, body, data ?? [], token));
    }

    private static Checked<PushSendRequest> Bad(string code, string message) =>
        Checked<PushSendRequest>.Refuse(StatusCodes.Status400BadRequest, code, message);

    /// <summary>
    /// \z matches only at the very end, whereas $ would also let a trailing line break through.
    /// </summary>
    [GeneratedRegex(@"^[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}\z")]
    private static partial Regex CanonicalUuid();

    [GeneratedRegex(@"^[0-9a-f]{32}\z")]
    private static partial Regex TokenForm();
}
