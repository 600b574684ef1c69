/*
 * Checks that log sinks write a message as one line even when it holds line breaks, escape codes
 * or other control characters. The first test sends the same hostile text through the console and
 * file sinks and compares the lines that come out; the second checks that LogText.Escape leaves
 * ordinary text alone.
 */
using Orvane;

namespace Orvane.Tests.Log;

public class LogSinkTests
{
    // a user id from the host that tries to fake a line and to drive the terminal
    const string HOSTILE = "u1\n[error] 00:00:00.000 Error     faked\r\u001b[2J\u0007<color=#FF0000>red</color>";

    static string[] Lines(string text) => text.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');

    [Fact]
    public void Console_and_file_keep_a_message_with_control_characters_on_one_line()
    {
        var console = new StringWriter();
        using (var sink = new ConsoleLogSink(console, colour: true))
        {
            sink.Write("userId " + HOSTILE, "", LogKind.Info);
            sink.Write("failed for " + HOSTILE, "System.Exception: bad \n[info] fake\n   at A.B()", LogKind.Exception);
        }
        var path = Path.Combine(Path.GetTempPath(), "orvane-log-" + Guid.NewGuid().ToString("N"), "Player.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write("userId " + HOSTILE, "", LogKind.Info);
            sink.Write("failed for " + HOSTILE, "   at A.B()\n   at C.D()", LogKind.Error);
        }
        // The file is read only after the using block has disposed the sink.
        var file = File.ReadAllText(path);
        Directory.Delete(Path.GetDirectoryName(path)!, true);

        var consoleLines = Lines(console.ToString());
        // Two messages at one line each plus three stack trace lines make five; the file gets a
        // two-line trace, so four.
        Assert.Equal(5, consoleLines.Length);
        Assert.StartsWith("[info] userId u1\\n[error] 00:00:00.000 Error     faked\\r\\u001B[2J\\u0007\u001b[38;2;255;0;0mred\u001b[0m", consoleLines[0]);
        Assert.StartsWith("[error] failed for u1\\n", consoleLines[1]);
        // the stack trace is indented: only real messages start at the margin
        Assert.Equal(["    System.Exception: bad ", "    [info] fake", "    at A.B()"], consoleLines[2..]);

        var fileLines = Lines(file);
        Assert.Equal(4, fileLines.Length);
        Assert.EndsWith("Info      userId u1\\n[error] 00:00:00.000 Error     faked\\r\\u001B[2J\\u0007<color=#FF0000>red</color>", fileLines[0]);
        Assert.Equal(["    at A.B()", "    at C.D()"], fileLines[2..]);
        Assert.DoesNotContain('\u001b', file);
        // Tested on the raw text, so the file's own line ends must be bare \n too.
        Assert.DoesNotContain('\r', file);
    }

    [Fact]
    public void Text_without_control_characters_is_passed_through()
    {
        const string PLAIN = "舞蹈 \"quoted\" C:\\path\\file <color=#00FF1B>ok</color>";
        // Same, not Equal: the very same string instance must come back.
        Assert.Same(PLAIN, LogText.Escape(PLAIN));
    }
}
