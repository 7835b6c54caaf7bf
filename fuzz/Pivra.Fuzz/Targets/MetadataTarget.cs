using System.Text;
using Pivra.Engine;

namespace Pivra.Fuzz.Targets;

/// <summary>A metadata document: parsed, then every value read in every way a reader reads one.</summary>
internal static class MetadataTarget
{
    public static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "{", "}", "[", "]", "\"", ":", ",", "\\u0000", "\\ud800", "\\uDFFF", "1e400", "-0", "9223372036854775808", "-9223372036854775809",
            "0.5e-400", "null", "true", "false", "\"template\"", "\"vuforia\"", "\"target_record\"", "\"target_id\"", "\"productCategory\"", "\uFEFF", "/*", "*/",
        }.Select(Encoding.UTF8.GetBytes),
    ];

    public static bool Run(byte[] input)
    {
        JsonValue root;
        try
        {
            root = JsonValue.Parse(Encoding.UTF8.GetString(input));
        }
        catch (JsonReadException)
        {
            return false;
        }

        // Walked with a stack of its own: a deep document must not take the walk down either. Reads that fail (whose
        // messages name the value's place) are tried on the first values only, as a reader stops at its first failure.
        var pending = new Stack<JsonValue>();
        pending.Push(root);
        var probes = 256;
        while (pending.TryPop(out var value))
        {
            var probe = probes-- > 0;
            if (probe || value.Kind is JsonKind.String or JsonKind.Boolean or JsonKind.Integer or JsonKind.Fraction or JsonKind.Null)
            {
                Read(() => value.TextOrEmpty);
                Read(() => value.IsFlagOn);
            }

            if (probe || value.Kind == JsonKind.Integer)
            {
                Read(() => value.AsInteger());
            }

            switch (value.Kind)
            {
                case JsonKind.Object:
                    foreach (var key in value.Keys)
                    {
                        _ = value.HasKey(key);
                        pending.Push(value[key]);
                    }

                    break;
                case JsonKind.Array:
                    for (var i = 0; i < value.Count; i++)
                    {
                        pending.Push(value[i]);
                    }

                    break;
            }

            if (probe)
            {
                Read(() => value["\u0001 absent"]);
                Read(() => value[value.Count]);
            }
        }

        return true;
    }

    /// <summary>A read that may fail the way the metadata rules say reads fail.</summary>
    private static void Read<T>(Func<T> read)
    {
        try
        {
            _ = read();
        }
        catch (JsonReadException)
        {
        }
    }
}
