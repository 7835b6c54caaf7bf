using System.Text;

namespace Pivra.App;

/// <summary>
/// Request bodies of the comments and likes service: one JSON object of string values, keys in the order
/// given, no white space, quotes, backslashes and control characters escaped, and the whole text sent
/// as 7-bit ASCII (every other character becomes "?", as the server has always received it).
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
        foreach (var c in value)
        {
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
                    json.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    json.Append(c);
                    break;
            }
        }

        json.Append('"');
    }
}
