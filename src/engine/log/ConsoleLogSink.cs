using System.Text;
using System.Text.RegularExpressions;

namespace Orvane;

/// <summary>
/// Writes log lines to standard error (standard output stays free for host results),
/// turning the rich-text colour tag "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" into terminal colour. Control
/// characters in a message are escaped (<see cref="LogText"/>).
/// </summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    readonly TextWriter writer_;
    readonly bool colour_;

    /// <summary>Creates a sink on the given writer (standard error by default).</summary>
    public ConsoleLogSink(TextWriter? writer = null, bool? colour = null)
    {
        writer_ = writer ?? Console.Error;
        colour_ = colour ?? !Console.IsErrorRedirected;
    }

    /// <inheritdoc />
    public void Write(string text, string stackTrace, LogKind kind)
    {
        var prefix = kind switch
        {
            LogKind.Warning => "[warn] ",
            LogKind.Error => "[error] ",
            LogKind.Exception => "[error] ",
            _ => "[info] ",
        };
        // escaped before the colour tags turn into terminal codes, so only ours reach the terminal
        writer_.WriteLine(prefix + ToTerminal(LogText.Escape(text), colour_));
        if (kind == LogKind.Exception && stackTrace.Length > 0) writer_.WriteLine(LogText.Indent(stackTrace));
        writer_.Flush();
    }

    /// <summary>Replaces colour tags by ANSI 24-bit colour codes, or strips them when colour is off.</summary>
    public static string ToTerminal(string text, bool colour)
    {
        if (!text.Contains("<color=", StringComparison.Ordinal)) return text;
        return ColourTag().Replace(text, m =>
        {
            var body = m.Groups["body"].Value;
            if (!colour) return body;
            var hex = m.Groups["hex"].Value;
            int r = Convert.ToInt32(hex[0..2], 16), g = Convert.ToInt32(hex[2..4], 16), b = Convert.ToInt32(hex[4..6], 16);
            return new StringBuilder().Append("\u001b[38;2;").Append(r).Append(';').Append(g).Append(';').Append(b).Append('m')
                .Append(body).Append("\u001b[0m").ToString();
        });
    }

    [GeneratedRegex("<color=#(?<hex>[0-9A-Fa-f]{6})(?:[0-9A-Fa-f]{2})?>(?<body>.*?)</color>", RegexOptions.Singleline)]
    private static partial Regex ColourTag();

    /// <inheritdoc />
    public void Dispose() { }
}
