/*
 * Turns stored targets into JSON records and request bodies into TargetInput values. Parse checks
 * only JSON types and base64; required fields, lengths and ranges are left to TargetCatalog, so an
 * empty object parses without error. Record goes the other way and needs the request to fill the
 * host into the metadata.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Pivra.Studio.Targets;

/// <summary>The wire form of targets: records out, uploads and changes in.</summary>
public static class TargetJson
{
    public static JsonObject Record(StoredTarget target, HttpRequest request, bool withMetadata)
    {
        var node = new JsonObject
        {
            ["target_id"] = target.Id,
            ["name"] = target.Name,
            ["width"] = target.Width,
            ["active"] = target.Active,
            ["tracking_rating"] = target.TrackingRating,
            ["image_type"] = target.ImageType,
        };
        if (withMetadata)
        {
            // Null metadata still adds the key, with a JSON null, so a reader can tell "none" from
            // "left out".
            node["metadata"] = MetadataHost.Resolve(target.Metadata, request);
        }

        node["created"] = target.CreatedAt.ToString("O", CultureInfo.InvariantCulture);
        node["updated"] = target.UpdatedAt.ToString("O", CultureInfo.InvariantCulture);
        return node;
    }

    /// <summary>Reads an upload or change; the error text says which field is wrong.</summary>
    public static (TargetInput? Input, string? Error) Parse(byte[] body)
    {
        // One half of the returned pair is always null: the input or the error text.
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return (null, "The body must be a JSON object.");
            }

            string? name = null;
            double? width = null;
            byte[]? image = null;
            string? metadata = null;
            // Null metadata alone cannot tell an absent field from an explicit null; this flag
            // can, and Update clears the metadata only when it is set.
            var metadataGiven = false;
            bool? active = null;
            // A repeated field overwrites the earlier one, so the last wins; unknown names match
            // no case and are ignored.
            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                switch (property.Name)
                {
                    case "name" when value.ValueKind == JsonValueKind.String:
                        name = value.GetString();
                        break;
                    case "width" when value.ValueKind == JsonValueKind.Number:
                        // A number too large for a double, such as 1e999, reads as infinity here
                        // and is refused later by the catalog's width check.
                        width = value.GetDouble();
                        break;
                    case "image" when value.ValueKind == JsonValueKind.String:
                        image = value.TryGetBytesFromBase64(out var bytes) ? bytes : null;
                        if (image is null)
                        {
                            return (null, "The image must be base64 text.");
                        }

                        break;
                    case "metadata" when value.ValueKind is JsonValueKind.String or JsonValueKind.Null:
                        metadata = value.ValueKind == JsonValueKind.Null ? null : value.GetString();
                        metadataGiven = true;
                        break;
                    case "active" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        active = value.GetBoolean();
                        break;
                    // Reached only when a known name failed its typed case above: {"width":"5"}
                    // ends here, and so does {"name":null}, since only metadata may be null.
                    case "name" or "width" or "image" or "metadata" or "active":
                        return (null, $"The field \"{property.Name}\" has the wrong type.");
                }
            }

            return (new TargetInput(name, width, image, metadata, metadataGiven, active), null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException covers text that parses as JSON but cannot become a
            // string, such as an escaped lone surrogate.
            return (null, "The body is not valid JSON.");
        }
    }
}
