namespace Reelbridge.Command;

/// <summary>
/// Splits an option line into arguments: at every white-space character, then quoted runs are joined
/// for double quotes and then single quotes. A piece with an odd number of unescaped quotes opens a
/// run that the next such piece closes (or the last piece, for an unclosed quote); the joined run
/// loses its unescaped quotes. Escaped quotes are neither counted nor removed.
/// </summary>
static class CommandSplitter
{
    internal static string[] Split(string command)
    {
        var pieces = SplitAtWhiteSpace(command);
        Join(pieces, '"');
        Join(pieces, '\'');
        return pieces.Where(p => !string.IsNullOrWhiteSpace(p)).ToArray();
    }

    static List<string> SplitAtWhiteSpace(string command)
    {
        var pieces = new List<string>();
        var start = 0;
        for (var i = 0; i < command.Length; i++)
        {
            if (!char.IsWhiteSpace(command[i])) continue;
            pieces.Add(command[start..i]);
            start = i + 1;
        }
        pieces.Add(command[start..]);
        return pieces;
    }

    // Warning: the bounds here (the last piece never opens a run, an unclosed run ends at the last
    // piece) are what the split tests pin down; run them after any change.
    static void Join(List<string> pieces, char quote)
    {
        for (var i = 0; i < pieces.Count - 1; i++)
        {
            if (!IsOdd(pieces[i], quote)) continue;
            var j = i + 1;
            while (j < pieces.Count - 1 && !IsOdd(pieces[j], quote)) j++;
            var joined = string.Join(' ', pieces.GetRange(i, j - i + 1));
            pieces.RemoveRange(i + 1, j - i);
            pieces[i] = RemoveUnescaped(joined, quote);
        }
    }

    static bool IsOdd(string piece, char quote)
    {
        var unescaped = piece.Replace("\\" + quote, "");
        return unescaped.Count(c => c == quote) % 2 == 1;
    }

    static string RemoveUnescaped(string text, char quote)
    {
        var result = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == quote && (i == 0 || text[i - 1] != '\\')) continue;
            result.Append(text[i]);
        }
        return result.ToString();
    }
}
