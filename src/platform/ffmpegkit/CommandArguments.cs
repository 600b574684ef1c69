using System.Text;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>
/// Splits a command text into program arguments the way the library does: blanks separate, single or
/// double quotes group (the quotes themselves are dropped), backslashes carry no meaning.
/// </summary>
public static class CommandArguments
{
    /// <summary>The arguments of a command text.</summary>
    public static string[] Parse(string command)
    {
        var args = new List<string>();
        var current = new StringBuilder();
        var hasToken = false;
        var quote = '\0';
        foreach (var c in command)
        {
            if (quote != '\0')
            {
                if (c == quote) quote = '\0';
                else current.Append(c);
                continue;
            }
            if (c is '"' or '\'')
            {
                quote = c;
                hasToken = true;
            }
            else if (c is ' ' or '\t' or '\n' or '\r')
            {
                if (hasToken) args.Add(current.ToString());
                current.Clear();
                hasToken = false;
            }
            else
            {
                current.Append(c);
                hasToken = true;
            }
        }
        if (hasToken) args.Add(current.ToString());
        return args.ToArray();
    }
}
