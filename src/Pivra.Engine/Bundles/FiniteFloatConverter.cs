using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pivra.Engine;

/// <summary>Reads a float that is a finite number: the parser turns 1e39 or 1e400 into infinity, which no clip can play.</summary>
internal sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException("a number is expected");
        }

        var value = reader.GetDouble();
        return float.IsFinite((float)value) ? (float)value : throw new JsonException($"{System.Text.Encoding.UTF8.GetString(reader.ValueSpan)} is not a finite number");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
