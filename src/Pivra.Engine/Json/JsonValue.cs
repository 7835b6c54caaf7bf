using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// One node of a parsed JSON tree, read the way the metadata readers need it: lookups that fail on
/// absent keys and indexes, a text form for scalars, flags, and integers that fit in 64 bits. Every
/// failed read throws <see cref="JsonReadException"/>.
/// </summary>
/// <remarks>
/// A number written without fraction or exponent that does not fit in 64 signed bits still parses, so
/// that an extra key elsewhere in a document cannot make the whole document unreadable; reading its
/// text form or its integer fails instead. Of duplicate keys in one object the last one holds.
/// </remarks>
public sealed class JsonValue
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64 };

    // ToString is for logs, never embedded in HTML: keep quotes and non-ASCII readable.
    private static readonly JsonSerializerOptions LogForm = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Dictionary<string, JsonValue>? _members;
    private readonly List<string>? _keys;
    private readonly List<JsonValue>? _elements;
    private readonly string? _text;
    private readonly long _integer;
    private readonly bool _integerFits;
    private readonly bool _boolean;

    private JsonValue(JsonKind kind, string path)
    {
        Kind = kind;
        Path = path;
    }

    private JsonValue(string path, Dictionary<string, JsonValue> members, List<string> keys)
        : this(JsonKind.Object, path)
    {
        _members = members;
        _keys = keys;
    }

    private JsonValue(string path, List<JsonValue> elements)
        : this(JsonKind.Array, path) => _elements = elements;

    private JsonValue(JsonKind kind, string path, string text, long integer = 0, bool integerFits = false)
        : this(kind, path)
    {
        _text = text;
        _integer = integer;
        _integerFits = integerFits;
    }

    private JsonValue(string path, bool value)
        : this(JsonKind.Boolean, path) => _boolean = value;

    public JsonKind Kind { get; }

    /// <summary>Where this value sits in its document ("$", "$.vendor.vendor_name", "$.template[2]").</summary>
    public string Path { get; }

    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>The value under <paramref name="key"/>; fails when this is no object or the key is absent.</summary>
    public JsonValue this[string key]
    {
        get
        {
            if (_members is null)
            {
                throw new JsonReadException($"{Path} is {Describe(Kind)}, not an object: key \"{key}\" cannot be read.");
            }

            return _members.TryGetValue(key, out var value)
                ? value
                : throw new JsonReadException($"{Path} has no key \"{key}\".");
        }
    }

    /// <summary>Element <paramref name="index"/> of an array; fails for other kinds and outside the array.</summary>
    public JsonValue this[int index]
    {
        get
        {
            if (_elements is null)
            {
                throw new JsonReadException($"{Path} is {Describe(Kind)}, not an array: index {index} cannot be read.");
            }

            return index >= 0 && index < _elements.Count
                ? _elements[index]
                : throw new JsonReadException($"{Path} has {_elements.Count} elements: index {index} is outside.");
        }
    }

    /// <summary>Elements of an array or members of an object; scalars have no count.</summary>
    public int Count => _elements?.Count ?? _keys?.Count
        ?? throw new JsonReadException($"{Path} is {Describe(Kind)} and has no elements to count.");

    /// <summary>An object's keys in document order; empty for other kinds.</summary>
    public IReadOnlyList<string> Keys => _keys ?? (IReadOnlyList<string>)[];

    /// <summary>
    /// The text form: a string unchanged, "True"/"False", an integer's decimal digits, a fractional
    /// number as written. Objects, arrays and null have none.
    /// </summary>
    public string Text => Kind switch
    {
        JsonKind.String or JsonKind.Fraction => _text!,
        JsonKind.Boolean => _boolean ? "True" : "False",
        JsonKind.Integer when _integerFits => _integer.ToString(CultureInfo.InvariantCulture),
        JsonKind.Integer => throw new JsonReadException($"{Path} holds an integer outside 64 bits: {_text}."),
        _ => throw new JsonReadException($"{Path} is {Describe(Kind)} and has no text form."),
    };

    /// <summary>The text form, with null read as empty text (for the keys that allow null).</summary>
    public string TextOrEmpty => IsNull ? "" : Text;

    /// <summary>A flag is on when its text form is "True" exactly (JSON true or the string "True").</summary>
    public bool IsFlagOn => Text == "True";

    public static JsonValue Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return new JsonValue("$", [], []);
        }

        // A byte-order mark that survived decoding is not part of the document.
        if (text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        try
        {
            using var document = JsonDocument.Parse(text, ParseOptions);
            return From(document.RootElement, "$");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new JsonReadException("The text is not valid JSON: " + e.Message, e);
        }
    }

    public bool HasKey(string key) => _members?.ContainsKey(key) ?? false;

    /// <summary>The integer value; strings, fractional numbers, booleans and integers beyond 64 bits fail.</summary>
    public long AsInteger()
    {
        if (Kind != JsonKind.Integer)
        {
            throw new JsonReadException($"{Path} is {Describe(Kind)}, not an integer.");
        }

        return _integerFits ? _integer : throw new JsonReadException($"{Path} holds an integer outside 64 bits: {_text}.");
    }

    /// <summary>The text form where there is one, else the compact JSON of the value (for logs and debugging).</summary>
    public override string ToString() => Kind switch
    {
        JsonKind.Object => "{" + string.Join(",", _keys!.Select(k => JsonSerializer.Serialize(k, LogForm) + ":" + _members![k].ToJson())) + "}",
        JsonKind.Array => "[" + string.Join(",", _elements!.Select(e => e.ToJson())) + "]",
        JsonKind.Null => "null",
        JsonKind.Integer when !_integerFits => _text!,
        _ => Text,
    };

    private string ToJson() => Kind == JsonKind.String ? JsonSerializer.Serialize(_text, LogForm) : Kind == JsonKind.Boolean ? (_boolean ? "true" : "false") : ToString();

    private static JsonValue From(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var members = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
                var keys = new List<string>();
                foreach (var property in element.EnumerateObject())
                {
                    if (!members.ContainsKey(property.Name))
                    {
                        keys.Add(property.Name);
                    }

                    members[property.Name] = From(property.Value, path + "." + property.Name);
                }

                return new JsonValue(path, members, keys);
            case JsonValueKind.Array:
                var elements = new List<JsonValue>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                {
                    elements.Add(From(item, $"{path}[{elements.Count}]"));
                }

                return new JsonValue(path, elements);
            case JsonValueKind.String:
                return new JsonValue(JsonKind.String, path, element.GetString()!);
            case JsonValueKind.Number:
                var raw = element.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
                {
                    return new JsonValue(JsonKind.Fraction, path, raw);
                }

                var fits = element.TryGetInt64(out var integer);
                return new JsonValue(JsonKind.Integer, path, raw, integer, fits);
            case JsonValueKind.True:
                return new JsonValue(path, true);
            case JsonValueKind.False:
                return new JsonValue(path, false);
            default:
                return new JsonValue(JsonKind.Null, path);
        }
    }

    private static string Describe(JsonKind kind) => kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => "a string",
        JsonKind.Integer => "an integer",
        JsonKind.Fraction => "a fractional number",
        JsonKind.Boolean => "a boolean",
        _ => "null",
    };
}
