using System.Text;

namespace Pivra.App;

/// <summary>
/// Request bodies of the comments and likes service: one JSON object of string values, keys in the order
/// given, no white space, quotes, backslashes and control characters escaped, and the whole text sent
/// as 7-bit ASCII: every character outside ASCII is written as a \u escape (a surrogate pair for one
/// outside the basic plane), so the server reads back exactly what was typed. A lone surrogate, which no
/// reader accepts, is sent as U+FFFD.
/// </summary>
internal static class SocialJson
{
    public static byte[] Body(params (string Key, string Value)[] fields)
    {
        var json = new StringBuilder("{");
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                json.Append(',');
            }

            AppendString(json, fields[i].Key);
            json.Append(':');
            AppendString(json, fields[i].Value);
        }

        json.Append('}');
        return Encoding.ASCII.GetBytes(json.ToString());
    }

    private static void AppendString(StringBuilder json, string value)
    {
        json.Append('"');
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '"':
                    json.Append("\\\"");
                    break;
                case '\\':
                    json.Append("\\\\");
                    break;
                case '\n':
                    json.Append("\\n");
                    break;
                case '\r':
                    json.Append("\\r");
                    break;
                case '\t':
                    json.Append("\\t");
                    break;
                case '\b':
                    json.Append("\\b");
                    break;
                case '\f':
                    json.Append("\\f");
                    break;
                case < ' ':
                    AppendEscape(json, c);
                    break;
                case < '\u0080':
                    json.Append(c);
                    break;
                case >= '\ud800' and <= '\udbff' when i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]):
                    AppendEscape(json, c);
                    AppendEscape(json, value[++i]);
                    break;
                case >= '\ud800' and <= '\udfff':
                    AppendEscape(json, '\ufffd');
                    break;
                default:
                    AppendEscape(json, c);
                    break;
            }
        }

        json.Append('"');
    }

    private static void AppendEscape(StringBuilder json, char c) =>
        json.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
}
