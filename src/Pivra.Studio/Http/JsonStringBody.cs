/*
 * Turns a request body into a dictionary of strings, or into a refusal that the caller can answer
 * with. BoundedBody limits the size first, then the JSON is parsed and checked field by field, and
 * the required keys are looked up last. The first failed check decides the answer, and Fail
 * shortens the generic type's name for all of them.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Pivra.Studio.Http;

/// <summary>Reads a request body that must be one JSON object whose values are all strings.</summary>
public static class JsonStringBody
{
    public static async Task<Checked<IReadOnlyDictionary<string, string>>> ReadAsync(HttpRequest request, int maxBytes, IReadOnlyList<string> requiredKeys)
    {
        var bytes = await BoundedBody.ReadAsync(request, maxBytes);
        // Null means only too long; an empty body arrives as an empty array and fails in the
        // parser as bad_body.
        if (bytes is null)
        {
            return Fail(StatusCodes.Status413PayloadTooLarge, "body_too_large", $"The body exceeds {maxBytes} bytes.");
        }

        // Ordinal comparison keeps "Name" and "name" as two different keys.
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Fail(StatusCodes.Status400BadRequest, "bad_body", "The body must be a JSON object.");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    return Fail(StatusCodes.Status400BadRequest, "bad_body", $"The value of \"{property.Name}\" must be a string.");
                }

                // GetString makes a string of its own, so the fields outlive the disposed
                // document. TryAdd refuses a repeated key instead of letting the last value win.
                if (!fields.TryAdd(property.Name, property.Value.GetString()!))
                {
                    return Fail(StatusCodes.Status400BadRequest, "bad_body", $"The key \"{property.Name}\" appears twice.");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: escapes that do not form valid UTF-16 (a lone surrogate).
            return Fail(StatusCodes.Status400BadRequest, "bad_body", "The body is not valid JSON.");
        }

        // Keys beyond the required ones are kept, and an empty string counts as present.
        foreach (var key in requiredKeys)
        {
            if (!fields.ContainsKey(key))
            {
                return Fail(StatusCodes.Status400BadRequest, "missing_key", $"The key \"{key}\" is missing.");
            }
        }

        return Checked<IReadOnlyDictionary<string, string>>.Accept(fields);
    }

    private static Checked<IReadOnlyDictionary<string, string>> Fail(int status, string code, string message) =>
        Checked<IReadOnlyDictionary<string, string>>.Refuse(status, code, message);
}
