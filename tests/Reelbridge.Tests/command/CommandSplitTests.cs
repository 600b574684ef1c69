using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

public class CommandSplitTests
{
    public static TheoryData<string, string[]> Cases => new()
    {
        // A quoted path with a blank is one argument without its quotes.
        { "-i \"my clip.mp4\" -c copy out.mp4", ["-i", "my clip.mp4", "-c", "copy", "out.mp4"] },
        // A quoted word without blanks keeps its quotes.
        { "-i \"clip.mp4\" out.mp4", ["-i", "\"clip.mp4\"", "out.mp4"] },
        // An unclosed quote joins the rest of the line.
        { "-y -i \"open path here", ["-y", "-i", "open path here"] },
        // The last piece never opens a join.
        { "a b\"", ["a", "b\""] },
        // Escaped quotes are neither counted nor removed.
        { "-vf drawtext=text=\\\"x\\\" out", ["-vf", "drawtext=text=\\\"x\\\"", "out"] },
        { "\"a \\\"b\\\" c\" d", ["a \\\"b\\\" c", "d"] },
        // Single quotes join after double quotes; nested single quotes survive the double-quote join.
        { "-vf 'scale=2:2, fps=1' o", ["-vf", "scale=2:2, fps=1", "o"] },
        { "-vf \"drawtext=text='hello world'\" o", ["-vf", "drawtext=text='hello world'", "o"] },
        // Runs of white space of any kind leave no empty arguments.
        { "  -y \t -i\na\r\n", ["-y", "-i", "a"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SplitsAsTheQuotingRulesSay(string line, string[] expected) => Assert.Equal(expected, FfmpegCommand.CommandSplitStatic(line));
}
