/*
 * Checks the logger's colour tags, its on/off switch and its list output, and how the console sink
 * turns the tags into terminal colours. Tests that log start a host and read the lines it captured
 * by kind.
 */
using Orvane;
using Orvane.Testing;

namespace AotDll.Tests.Bridge;

[Collection("Engine")]
public class LogToolTests
{
    /// <summary>
    /// The values 42 and -1 lie outside the enum on either side and must both give white instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(LogColor.White, "FFFFFF")]
    [InlineData(LogColor.Green, "00FF1B")]
    [InlineData(LogColor.Red, "FF0016")]
    [InlineData(LogColor.Yellow, "FFD400")]
    [InlineData((LogColor)42, "FFFFFF")]
    [InlineData((LogColor)(-1), "FFFFFF")]
    public void ColourTextOfEveryValue(LogColor color, string expected) => Assert.Equal(expected, LogTool.GetColorText(color));

    [Fact]
    public void ColouredLinesAndTheMasterSwitch()
    {
        using var host = TestHost.Start();
        LogTool.Init(true);
        LogTool.LogGreen("a <b> c");
        LogTool.LogWarning("plain warning");
        // The whole list becomes one entry in white, with a line feed after each element, the last
        // included.
        LogTool.LogList(new List<int> { 1, 2 });
        Assert.Equal(new[] { "<color=#00FF1B>a <b> c</color>", "<color=#FFFFFF>1\n2\n</color>" }, host.Lines(LogKind.Info));
        Assert.Equal(new[] { "plain warning" }, host.Lines(LogKind.Warning));

        // switched off here; the next engine start switches it on again
        LogTool.Init(false);
        LogTool.Log("hidden");
        LogTool.LogError("hidden error");
        // The count is still the two entries from before the switch, so the hidden line added
        // nothing.
        Assert.Equal(2, host.Lines(LogKind.Info).Count());
        Assert.Empty(host.Lines(LogKind.Error));
    }

    [Fact]
    public void ListWithAMissingElementFails()
    {
        using var host = TestHost.Start();
        Assert.Throws<ArgumentNullException>(() => LogTool.LogList(new List<string?> { "a", null }));
    }

    /// <summary>
    /// Each hex pair becomes a decimal part of the escape sequence: FF0016 gives 255;0;22. Without
    /// colour the tag is removed and the text around it stays.
    /// </summary>
    [Theory]
    [InlineData("<color=#00FF1B>go</color>", "\u001b[38;2;0;255;27mgo\u001b[0m", "go")]
    [InlineData("x <color=#FF0016>r</color> y", "x \u001b[38;2;255;0;22mr\u001b[0m y", "x r y")]
    [InlineData("no tag", "no tag", "no tag")]
    public void ConsoleShowsTheColourTagAsTerminalColour(string text, string coloured, string plain)
    {
        Assert.Equal(coloured, ConsoleLogSink.ToTerminal(text, colour: true));
        Assert.Equal(plain, ConsoleLogSink.ToTerminal(text, colour: false));
    }
}
