using System.Globalization;
using System.Text;

namespace Orvane;

/// <summary>
/// Keeps one log message on one line whatever text it carries: control characters (a line break, an
/// escape sequence from a play parameter or a datagram) are written as visible escapes, so outside text
/// can neither fake a log line nor drive the terminal. Stack traces, the only multi-line part, are
/// written indented, so a line that starts at the margin is always a message of its own.
/// </summary>
public static class LogText
{
    /// <summary>Indent of every stack-trace line.</summary>
    public const string StackIndent = "    ";

    /// <summary>The text with every control character escaped ("\n", "\r", "\t" stay short; others as "\u001B").</summary>
    public static string Escape(string text)
    {
        var first = FirstControl(text);
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (var i = first; i < text.Length; i++) AppendEscaped(sb, text[i]);
        return sb.ToString();
    }

    /// <summary>A stack trace as indented lines, each escaped; empty stays empty.</summary>
    public static string Indent(string stackTrace)
    {
        if (stackTrace.Length == 0) return stackTrace;
        var lines = stackTrace.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        var sb = new StringBuilder(stackTrace.Length + lines.Length * StackIndent.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            if (i > 0) sb.Append(Environment.NewLine);
            sb.Append(StackIndent).Append(Escape(lines[i].TrimStart()));
        }
        return sb.ToString();
    }

    static int FirstControl(string text)
    {
        for (var i = 0; i < text.Length; i++)
            if (IsControl(text[i])) return i;
        return -1;
    }

    // C0, DEL and C1, plus the line and paragraph separators that some viewers break on.
    static bool IsControl(char c) => c < ' ' || (c >= '\u007F' && c <= '\u009F') || c is '\u2028' or '\u2029';

    static void AppendEscaped(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            default:
                if (IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                else sb.Append(c);
                break;
        }
    }
}
