using System.Globalization;
using System.Text;

namespace Orvane;

/// <summary>
/// The colour rich-text tag "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" (also #RRGGBBAA), nestable. A tag that does
/// not parse, or a closing tag with nothing open, stays in the text as written; an unclosed tag colours
/// the rest of the text.
/// </summary>
public static class RichText
{
    const string Open = "<color=";
    const string Close = "</color>";

    /// <summary>Splits the text into runs of one colour, tags removed.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var current = new StringBuilder();
        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), stack.Count > 0 ? stack.Peek() : null));
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
                {
                    var end = text.IndexOf('>', i + Open.Length);
                    if (end > 0 && TryParseColour(text.AsSpan(i + Open.Length, end - i - Open.Length), out var colour))
                    {
                        Flush();
                        stack.Push(colour);
                        i = end + 1;
                        continue;
                    }
                }
                else if (stack.Count > 0 && string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
                {
                    Flush();
                    stack.Pop();
                    i += Close.Length;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text with its colour tags removed.</summary>
    public static string Strip(string text)
    {
        if (!text.Contains('<')) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (optionally quoted).</summary>
    public static bool TryParseColour(ReadOnlySpan<char> value, out Color colour)
    {
        colour = default;
        value = value.Trim().Trim('"');
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (value.Length == 7) v = (v << 8) | 0xFF;
        colour = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
