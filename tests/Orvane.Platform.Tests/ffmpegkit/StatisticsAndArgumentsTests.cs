/*
 * Tests the text handling around ffmpeg without starting it: reading progress reports, splitting a
 * command line and writing a fontconfig file. ProgressReportParser takes one line at a time and
 * returns null until a "progress=" line closes the block, at which point it returns the Statistics
 * gathered so far and starts over. Feed drives it with a whole block.
 */
using Orvane.Platform.Ffmpegkit;

namespace Orvane.Platform.Tests.Ffmpegkit;

public class StatisticsAndArgumentsTests
{
    /// <summary>
    /// Lines inside a block return null, so the last report is carried along. The result is null if
    /// no block was completed.
    /// </summary>
    static Statistics? Feed(ProgressReportParser parser, string block)
    {
        Statistics? last = null;
        foreach (var line in block.Split('\n')) last = parser.Add(line) ?? last;
        return last;
    }

    [Fact]
    public void AProgressBlockGivesEveryFigureWhenItEnds()
    {
        var parser = new ProgressReportParser(7);
        Assert.Null(parser.Add("frame=50"));
        // Times arrive in microseconds: 61960000 becomes 61960 ms. The out_time_ms field holds the
        // same number despite its name, as out_time, 1 min 1.96 s, confirms. The quality stays
        // 2.0, so the -1.0 of the second stream does not replace it, and the blank and the unit
        // around the bitrate are dropped.
        var s = Feed(parser, "fps=24.50\nstream_0_0_q=2.0\nstream_0_1_q=-1.0\nbitrate= 230.5kbits/s\ntotal_size=56320\n" +
                             "out_time_us=61960000\nout_time_ms=61960000\nout_time=00:01:01.960000\ndup_frames=0\n" +
                             "drop_frames=0\nspeed=74.8x\nprogress=continue")!;
        Assert.Equal(7, s.getSessionId());
        Assert.Equal(50, s.getVideoFrameNumber());
        Assert.Equal(24.5f, s.getVideoFps());
        Assert.Equal(2.0f, s.getVideoQuality());
        Assert.Equal(56320, s.getSize());
        Assert.Equal(61960, s.getTime());
        Assert.Equal(230.5, s.getBitrate());
        Assert.Equal(74.8, s.getSpeed());
    }

    /// <summary>
    /// A field that is absent or "N/A" reads as 0, and a negative time is kept, so -40000 µs gives
    /// -40 ms. In the last row out_time_us is absent, so out_time_ms supplies the time, again
    /// divided by 1000: 1520000 gives 1520.
    /// </summary>
    [Theory]
    // Audio only: no frame or fps lines.
    [InlineData("bitrate=  16.4kbits/s\ntotal_size=1024\nout_time_us=500000\nspeed=5.13x\nprogress=continue", 0, 500, 5.13)]
    [InlineData("frame=1\nfps=0.00\nbitrate=N/A\ntotal_size=N/A\nout_time_us=-40000\nspeed=N/A\nprogress=continue", 1, -40, 0)]
    [InlineData("frame=1\nout_time_us=N/A\nout_time_ms=N/A\nspeed=  26x\nprogress=continue", 1, 0, 26)]
    [InlineData("frame=38\nout_time_ms=1520000\nspeed= 908x\nprogress=end", 38, 1520, 908)]
    public void OtherBlocksReadWhatTheyHold(string block, int frame, int timeMs, double speed)
    {
        var s = Feed(new ProgressReportParser(1), block)!;
        Assert.Equal((frame, timeMs, speed), (s.getVideoFrameNumber(), s.getTime(), s.getSpeed()));
    }

    [Fact]
    public void EachBlockStartsAfresh()
    {
        var parser = new ProgressReportParser(1);
        Feed(parser, "frame=25\nfps=25.00\nstream_0_0_q=3.0\nout_time_us=1000000\nprogress=continue");
        var s = Feed(parser, "out_time_us=1500000\nstream_0_0_q=4.0\nprogress=continue")!;
        // Frame and fps were 25 in the first block but are absent from the second, so they read 0
        // instead of keeping old values.
        Assert.Equal((0, 0f, 4f, 1500), (s.getVideoFrameNumber(), s.getVideoFps(), s.getVideoQuality(), s.getTime()));
        // Blank lines and lines without "=" are ignored rather than raising an error.
        Assert.Null(parser.Add(""));
        Assert.Null(parser.Add("not a field"));
    }

    /// <summary>
    /// Quotes group blanks and are then removed, but a quote of the other kind inside them stays.
    /// Double blanks yield no empty argument, title="" shrinks to "title=", and a text of blanks
    /// alone gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("-i in.mp4 -y out.mp4", new[] { "-i", "in.mp4", "-y", "out.mp4" })]
    [InlineData("-i \"my clip.mp4\"  -vf 'scale=2:2, fps=1'", new[] { "-i", "my clip.mp4", "-vf", "scale=2:2, fps=1" })]
    [InlineData("-vf \"drawtext=text='a b'\" -metadata title=\"\"", new[] { "-vf", "drawtext=text='a b'", "-metadata", "title=" })]
    [InlineData("  ", new string[0])]
    public void CommandTextSplitsAtBlanksWithQuotesGrouping(string command, string[] expected) => Assert.Equal(expected, FFmpegKitConfig.parseArguments(command));

    [Fact]
    public void FontConfigurationNamesEveryFolderEscapedAndKeepsTheSystemFonts()
    {
        var text = FontConfigFile.Text(["/fonts/a", "/fonts/b&c"], new Dictionary<string, string> { ["Title"] = "DejaVu Sans" }, "/cache");
        Assert.Contains("<include ignore_missing=\"yes\">/etc/fonts/fonts.conf</include>", text);
        Assert.Contains("<dir>/fonts/a</dir>", text);
        // The file is XML, so an "&" in a folder name must be escaped or the file could not be
        // parsed.
        Assert.Contains("<dir>/fonts/b&amp;c</dir>", text);
        Assert.Contains("<string>Title</string>", text);
        Assert.Contains("<cachedir>/cache</cachedir>", text);
        // Folders keep the order in which they were given.
        Assert.True(text.IndexOf("/fonts/a", StringComparison.Ordinal) < text.IndexOf("/fonts/b", StringComparison.Ordinal));
    }
}
