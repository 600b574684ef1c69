using System.Globalization;
using System.Text;
using Orvane.Platform.Osc;

namespace Motion.Sender;

/// <summary>
/// Text file of timed VMC messages, one per line: seconds, address, type tags, then the arguments, all
/// separated by tabs; strings escape backslash, tab and line breaks. Lines starting with '#' are notes.
/// Only the types i, f and s are stored.
/// </summary>
public static class VmcRecording
{
    /// <summary>First line of every recording.</summary>
    public const string HEADER = "# VMC recording 1: seconds, address, type tags, arguments (tab separated)";

    /// <summary>One line for a message at a time.</summary>
    public static string FormatLine(double seconds, OscMessage message)
    {
        var sb = new StringBuilder();
        sb.Append(seconds.ToString("0.######", CultureInfo.InvariantCulture)).Append('\t').Append(Escape(message.Address ?? ""));
        sb.Append("\t,");
        foreach (var a in message.Arguments) sb.Append((char)a.Type);
        foreach (var a in message.Arguments)
        {
            sb.Append('\t');
            switch (a.Type)
            {
                case OscType.Int32: sb.Append(a.IntValue.ToString(CultureInfo.InvariantCulture)); break;
                case OscType.Float32: sb.Append(a.FloatValue.ToString("R", CultureInfo.InvariantCulture)); break;
                case OscType.String: sb.Append(Escape(a.StringValue!)); break;
                default: throw new ArgumentException($"type '{(char)a.Type}' cannot be recorded");
            }
        }
        return sb.ToString();
    }

    /// <summary>Parses one line; throws FormatException with the reason when it is not a message line.</summary>
    public static (double Seconds, OscMessage Message) ParseLine(string line)
    {
        var fields = line.Split('\t');
        if (fields.Length < 3 || !fields[2].StartsWith(',')) throw new FormatException("expected seconds, address and type tags");
        var seconds = double.Parse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture);
        var tags = fields[2][1..];
        if (fields.Length != 3 + tags.Length) throw new FormatException($"type tags name {tags.Length} arguments, the line has {fields.Length - 3}");
        var args = new OscArgument[tags.Length];
        for (var i = 0; i < tags.Length; i++)
        {
            var text = fields[3 + i];
            args[i] = tags[i] switch
            {
                'i' => OscArgument.Int(int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture)),
                'f' => OscArgument.Float(float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)),
                's' => OscArgument.String(Unescape(text)),
                _ => throw new FormatException($"type '{tags[i]}' is not recorded"),
            };
        }
        return (seconds, new OscMessage(Unescape(fields[1]), args));
    }

    /// <summary>Reads a whole recording, sorted by time; a bad line is an error naming its number.</summary>
    public static List<(double Seconds, OscMessage Message)> Read(string path)
    {
        var result = new List<(double, OscMessage)>();
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                result.Add(ParseLine(line));
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new FormatException($"{path}:{number}: {e.Message}", e);
            }
        }
        result.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return result;
    }

    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    static string Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 == s.Length)
            {
                sb.Append(s[i]);
                continue;
            }
            sb.Append(s[++i] switch { 't' => '\t', 'n' => '\n', 'r' => '\r', var c => c });
        }
        return sb.ToString();
    }
}
