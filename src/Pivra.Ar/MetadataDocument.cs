using Pivra.Engine;

namespace Pivra.Ar;

/// <summary>A target's metadata text read as JSON: the value, or why it is not a JSON document.</summary>
public sealed record MetadataDocument(JsonValue? Value, string? Problem)
{
    public static MetadataDocument Read(string text)
    {
        // The reader takes blank text for an empty document; as metadata it is no JSON at all.
        if (string.IsNullOrWhiteSpace(text))
        {
            return new MetadataDocument(null, "the text is blank.");
        }

        try
        {
            return new MetadataDocument(JsonValue.Parse(text), null);
        }
        catch (JsonReadException e)
        {
            return new MetadataDocument(null, e.Message);
        }
    }
}
