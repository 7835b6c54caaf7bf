using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// One node of a parsed JSON tree, read the way the metadata readers need it: lookups that fail on
/// absent keys and indexes, a text form for scalars, flags, and integers that fit in 64 bits. Every
/// failed read, of the text as of a value, throws <see cref="JsonReadException"/>.
/// </summary>
/// <remarks>
/// The tree is the parsed document itself; a value is made when it is looked up and knows only its
/// parent and its key or index, so a value's path is spelled out only when a message needs it. Memory
/// stays a small multiple of the document, which is capped in size and depth.
/// A number written without fraction or exponent that does not fit in 64 signed bits still parses, so
/// that an extra key elsewhere in a document cannot make the whole document unreadable; reading its
/// text form or its integer fails instead. Of duplicate keys in one object the last one holds.
/// </remarks>
public sealed class JsonValue
{
    /// <summary>Largest document read, in UTF-8 bytes: well above any card's metadata or a capped server answer.</summary>
    public const int MaxDocumentBytes = 4 * 1024 * 1024;

    /// <summary>Deepest nesting of arrays and objects read (the root container is level 1).</summary>
    public const int MaxDepth = 64;

    /// <summary>Longest key spelled out in a path; longer ones are cut, so a message stays a message.</summary>
    private const int PathKeyChars = 64;

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = MaxDepth };

    // Surrogates without their pair are not text: refused, not replaced.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ToString is for logs, never embedded in HTML: keep quotes and non-ASCII readable.
    private static readonly JsonSerializerOptions LogForm = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonElement EmptyObject = ParseElement("{}"u8);

    private readonly JsonElement _element;
    private readonly JsonValue? _parent;
    private readonly string? _key;
    private readonly int _index;
    private string[]? _keys;
    private JsonElement[]? _items;

    private JsonValue(JsonElement element, JsonValue? parent, string? key, int index)
    {
        _element = element;
        _parent = parent;
        _key = key;
        _index = index;
        Kind = KindOf(element);
    }

    public JsonKind Kind { get; }

    /// <summary>
    /// Where this value sits in its document ("$", "$.vendor.vendor_name", "$.template[2]"), for messages;
    /// keys longer than 64 characters are cut short with "…".
    /// </summary>
    public string Path
    {
        get
        {
            var steps = new Stack<JsonValue>();
            for (var v = this; v._parent is not null; v = v._parent)
            {
                steps.Push(v);
            }

            var path = new StringBuilder("$");
            foreach (var step in steps)
            {
                if (step._key is null)
                {
                    path.Append('[').Append(step._index.ToString(CultureInfo.InvariantCulture)).Append(']');
                }
                else
                {
                    path.Append('.').Append(step._key.Length > PathKeyChars ? string.Concat(step._key.AsSpan(0, PathKeyChars), "…") : step._key);
                }
            }

            return path.ToString();
        }
    }

    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>The value under <paramref name="key"/>; fails when this is no object or the key is absent.</summary>
    public JsonValue this[string key]
    {
        get
        {
            if (Kind != JsonKind.Object)
            {
                throw new JsonReadException($"{Path} is {Describe(Kind)}, not an object: key \"{key}\" cannot be read.");
            }

            return _element.TryGetProperty(key, out var value)
                ? new JsonValue(value, this, key, 0)
                : throw new JsonReadException($"{Path} has no key \"{key}\".");
        }
    }

    /// <summary>Element <paramref name="index"/> of an array; fails for other kinds and outside the array.</summary>
    public JsonValue this[int index]
    {
        get
        {
            if (Kind != JsonKind.Array)
            {
                throw new JsonReadException($"{Path} is {Describe(Kind)}, not an array: index {index} cannot be read.");
            }

            // Indexing the document walks the elements before the one asked for; readers go through whole arrays.
            _items ??= [.. _element.EnumerateArray()];
            return index >= 0 && index < _items.Length
                ? new JsonValue(_items[index], this, null, index)
                : throw new JsonReadException($"{Path} has {_items.Length} elements: index {index} is outside.");
        }
    }

    /// <summary>Elements of an array or members of an object; scalars have no count.</summary>
    public int Count => Kind switch
    {
        JsonKind.Array => _element.GetArrayLength(),
        JsonKind.Object => Keys.Count,
        _ => throw new JsonReadException($"{Path} is {Describe(Kind)} and has no elements to count."),
    };

    /// <summary>An object's keys in document order, each once; empty for other kinds.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            if (Kind != JsonKind.Object)
            {
                return [];
            }

            if (_keys is null)
            {
                // Objects are mostly small: a set for spotting duplicates only once there are many keys.
                var keys = new List<string>();
                HashSet<string>? seen = null;
                foreach (var property in _element.EnumerateObject())
                {
                    var name = property.Name;
                    if (seen?.Add(name) ?? !keys.Contains(name))
                    {
                        keys.Add(name);
                        if (seen is null && keys.Count > 16)
                        {
                            seen = new HashSet<string>(keys, StringComparer.Ordinal);
                        }
                    }
                }

                _keys = [.. keys];
            }

            return _keys;
        }
    }

    /// <summary>
    /// The text form: a string unchanged, "True"/"False", an integer's decimal digits, a fractional
    /// number as written. Objects, arrays and null have none.
    /// </summary>
    public string Text => Kind switch
    {
        JsonKind.String => _element.GetString()!,
        JsonKind.Fraction => _element.GetRawText(),
        JsonKind.Boolean => _element.GetBoolean() ? "True" : "False",
        JsonKind.Integer => AsInteger().ToString(CultureInfo.InvariantCulture),
        _ => throw new JsonReadException($"{Path} is {Describe(Kind)} and has no text form."),
    };

    /// <summary>The text form, with null read as empty text (for the keys that allow null).</summary>
    public string TextOrEmpty => IsNull ? "" : Text;

    /// <summary>A flag is on when its text form is "True" exactly (JSON true or the string "True").</summary>
    public bool IsFlagOn => Text == "True";

    /// <summary>
    /// Parses a whole document; empty or blank text is an empty object. Text over
    /// <see cref="MaxDocumentBytes"/> in UTF-8, nested deeper than <see cref="MaxDepth"/>, holding unpaired
    /// surrogates or not valid JSON fails with <see cref="JsonReadException"/>.
    /// </summary>
    public static JsonValue Parse(string? text)
    {
        // UTF-8 never takes fewer bytes than UTF-16 code units, so the length alone can refuse.
        if (text?.Length > MaxDocumentBytes)
        {
            throw TooLarge();
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return new JsonValue(EmptyObject, null, null, 0);
        }

        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException e)
        {
            throw new JsonReadException($"The text is not valid Unicode: an unpaired surrogate at character {e.Index}.", e);
        }

        return Parse(utf8);
    }

    /// <summary>
    /// Parses a whole document from its UTF-8 bytes (a leading byte-order mark is skipped); bytes that are
    /// not UTF-8 fail like any other invalid text.
    /// </summary>
    public static JsonValue Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxDocumentBytes)
        {
            throw TooLarge();
        }

        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            throw new JsonReadException($"The text is not valid UTF-8 at byte {FirstInvalidByte(utf8)}.");
        }

        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        if (IsBlank(utf8))
        {
            return new JsonValue(EmptyObject, null, null, 0);
        }

        Validate(utf8);
        return new JsonValue(ParseElement(utf8), null, null, 0);
    }

    public bool HasKey(string key) => Kind == JsonKind.Object && _element.TryGetProperty(key, out _);

    /// <summary>The integer value; strings, fractional numbers, booleans and integers beyond 64 bits fail.</summary>
    public long AsInteger()
    {
        if (Kind != JsonKind.Integer)
        {
            throw new JsonReadException($"{Path} is {Describe(Kind)}, not an integer.");
        }

        return _element.TryGetInt64(out var value)
            ? value
            : throw new JsonReadException($"{Path} holds an integer outside 64 bits: {_element.GetRawText()}.");
    }

    /// <summary>The text form where there is one, else the compact JSON of the value (for logs and debugging).</summary>
    public override string ToString() => Kind switch
    {
        JsonKind.Object => "{" + string.Join(",", LastOfEachKey().Select(p => JsonSerializer.Serialize(p.Key, LogForm) + ":" + p.Value.ToJson())) + "}",
        JsonKind.Array => "[" + string.Join(",", _element.EnumerateArray().Select((e, i) => new JsonValue(e, this, null, i).ToJson())) + "]",
        JsonKind.Null => "null",
        JsonKind.Integer => _element.GetRawText(),
        _ => Text,
    };

    /// <summary>Each key once, in document order, with the value its last occurrence holds; one pass, not a lookup per key.</summary>
    private IEnumerable<KeyValuePair<string, JsonValue>> LastOfEachKey()
    {
        var last = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in _element.EnumerateObject())
        {
            last[property.Name] = property.Value;
        }

        return Keys.Select(k => new KeyValuePair<string, JsonValue>(k, new JsonValue(last[k], this, k, 0)));
    }

    private string ToJson() => Kind switch
    {
        JsonKind.String => JsonSerializer.Serialize(Text, LogForm),
        JsonKind.Boolean => _element.GetBoolean() ? "true" : "false",
        _ => ToString(),
    };

    /// <summary>
    /// One pass of the reader over the whole text before the tree is made: structure, depth, and every
    /// string and key decoded once, so that no later read of the tree can fail on the text itself.
    /// </summary>
    private static void Validate(ReadOnlySpan<byte> utf8)
    {
        // One level more than allowed, so that going too deep is reported here, by this reader's words.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        char[]? buffer = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartArray or JsonTokenType.StartObject when reader.CurrentDepth >= MaxDepth:
                        throw new JsonReadException($"The document nests deeper than the limit of {MaxDepth} levels.");
                    case JsonTokenType.String or JsonTokenType.PropertyName:
                        var length = reader.ValueSpan.Length;
                        if (buffer is null || buffer.Length < length)
                        {
                            if (buffer is not null)
                            {
                                ArrayPool<char>.Shared.Return(buffer);
                            }

                            buffer = ArrayPool<char>.Shared.Rent(Math.Max(length, 256));
                        }

                        reader.CopyString(buffer);
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new JsonReadException("The text is not valid JSON: " + e.Message, e);
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
        }
    }

    private static JsonElement ParseElement(ReadOnlySpan<byte> utf8)
    {
        // The document is copied once into arrays of its own size, so nothing rented outlives the parse.
        var copy = utf8.ToArray();
        try
        {
            using var document = JsonDocument.Parse(copy, ParseOptions);
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new JsonReadException("The text is not valid JSON: " + e.Message, e);
        }
    }

    private static JsonKind KindOf(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => JsonKind.Object,
        JsonValueKind.Array => JsonKind.Array,
        JsonValueKind.String => JsonKind.String,
        JsonValueKind.Number => JsonMarshal.GetRawUtf8Value(element).IndexOfAny("eE."u8) >= 0 ? JsonKind.Fraction : JsonKind.Integer,
        JsonValueKind.True or JsonValueKind.False => JsonKind.Boolean,
        _ => JsonKind.Null,
    };

    private static bool IsBlank(ReadOnlySpan<byte> utf8) => utf8.IndexOfAnyExcept(" \t\r\n"u8) < 0;

    private static int FirstInvalidByte(ReadOnlySpan<byte> utf8)
    {
        var at = 0;
        while (at < utf8.Length && Rune.DecodeFromUtf8(utf8[at..], out _, out var consumed) == OperationStatus.Done)
        {
            at += consumed;
        }

        return at;
    }

    private static JsonReadException TooLarge() => new($"The document is larger than the limit of {MaxDocumentBytes} bytes.");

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
