using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>Strict readers of the bundle's JSON: a value of the wrong kind is a format error naming where it sits.</summary>
internal static class BundleJson
{
    /// <summary>Deep enough for templates at the depth limit (each object level is three JSON levels).</summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = (BundleLimits.MaxTreeDepth * 3) + 32 };

    /// <summary>The document refers to <paramref name="utf8"/> until it is disposed.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string entry)
    {
        RequireUtf8(utf8.Span, entry);
        try
        {
            return JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"{entry} is not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// The JSON reader checks the encoding of a text only when the text is read, and then fails with an
    /// error of its own; checking the whole entry first makes broken text a format error like any other.
    /// </summary>
    public static void RequireUtf8(ReadOnlySpan<byte> utf8, string entry)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            throw new BundleFormatException($"{entry} is not UTF-8 text");
        }
    }

    public static void ExpectObject(JsonElement e, string where, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException($"{where} must be an object");
        }

        foreach (var property in e.EnumerateObject())
        {
            // Compared where the key lies in the document: no text is made of a key that is allowed.
            var known = false;
            foreach (var name in allowed)
            {
                if (property.NameEquals(name))
                {
                    known = true;
                    break;
                }
            }

            if (!known)
            {
                throw new BundleFormatException($"{where} has an unknown key '{property.Name}'");
            }
        }
    }

    public static string String(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new BundleFormatException($"{where} must be a text");

    public static bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new BundleFormatException($"{where} must be true or false"),
    };

    public static int Int(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new BundleFormatException($"{where} must be a whole number");

    public static long Long(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : throw new BundleFormatException($"{where} must be a whole number");

    /// <summary>A finite number: the parser reads 1e400 as infinity, which no transform, colour or setting can hold.</summary>
    public static double Double(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && double.IsFinite(e.GetDouble()) ? e.GetDouble() : throw new BundleFormatException($"{where} must be a finite number");

    /// <summary>A number that stays finite as a float (1e39 does not).</summary>
    public static float Float(JsonElement e, string where) =>
        float.IsFinite((float)Double(e, where)) ? (float)e.GetDouble() : throw new BundleFormatException($"{where} must be a finite number");

    public static JsonElement.ArrayEnumerator Items(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new BundleFormatException($"{where} must be an array");

    /// <summary>Reads exactly <c>values.Length</c> finite numbers into <paramref name="values"/>.</summary>
    public static void Floats(JsonElement e, Span<float> values, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != values.Length)
        {
            throw new BundleFormatException($"{where} must hold {values.Length} numbers");
        }

        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            values[i++] = Float(item, where);
        }
    }

    public static Vector2 Vector2(JsonElement e, string where)
    {
        Span<float> v = stackalloc float[2];
        Floats(e, v, where);
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 Vector3(JsonElement e, string where)
    {
        Span<float> v = stackalloc float[3];
        Floats(e, v, where);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector4 Vector4(JsonElement e, string where)
    {
        Span<float> v = stackalloc float[4];
        Floats(e, v, where);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] with channels 0..1.</summary>
    public static Color Color(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            {
                return Engine.Color.FromHex(text);
            }

            throw new BundleFormatException($"{where} must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        Span<float> channels = stackalloc float[4];
        var count = 0;
        foreach (var v in Items(e, where))
        {
            var channel = Float(v, where);
            if (count < channels.Length)
            {
                channels[count] = channel;
            }

            count++;
        }

        if (count is not (3 or 4))
        {
            throw new BundleFormatException($"{where} must hold 3 or 4 colour channels");
        }

        return count == 3 ? new Color(channels[0], channels[1], channels[2]) : new Color(channels[0], channels[1], channels[2], channels[3]);
    }
}
