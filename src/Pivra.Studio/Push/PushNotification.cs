using System.Text.Json.Serialization;

namespace Pivra.Studio.Push;

/// <summary>One notification as a device receives it in the event stream.</summary>
public sealed record PushNotification(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("body")] string Body,
    [property: JsonPropertyName("data")] IReadOnlyDictionary<string, string> Data);
