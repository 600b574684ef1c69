using System.Globalization;
using System.Text;

namespace AotDll;

/// <summary>
/// JSON strings with only the escapes JSON requires (the quote, the backslash, control characters, and
/// lone surrogates that UTF-8 cannot carry): Chinese text and every other character stay as they are, so
/// the host and a reader of the log see "舞蹈", not "\u821E\u8E48".
/// </summary>
public static class PlainJson
{
    /// <summary>The value as a quoted JSON string; null as the JSON null.</summary>
    public static string Quote(string? value)
    {
        if (value is null) return "null";
        var sb = new StringBuilder(value.Length + 2).Append('"');
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ' || IsLoneSurrogate(value, i)) Escape(sb, c);
                    else if (char.IsHighSurrogate(c)) sb.Append(c).Append(value[++i]);
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    static bool IsLoneSurrogate(string value, int i)
    {
        var c = value[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= value.Length || !char.IsLowSurrogate(value[i + 1]);
        return char.IsLowSurrogate(c);
    }

    static void Escape(StringBuilder sb, char c) => sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
}
