using Orvane.Platform.Ffmpegkit;

namespace Orvane.Platform.Tests.Ffmpegkit;

public class StatisticsAndArgumentsTests
{
    [Fact]
    public void AVideoProgressLineGivesEveryFigure()
    {
        var s = StatisticsLineParser.Parse(7, "frame=   50 fps= 24.5 q=2.0 Lsize=      55kB time=00:01:01.96 bitrate= 230.5kbits/s speed=74.8x    ")!;
        Assert.Equal(7, s.getSessionId());
        Assert.Equal(50, s.getVideoFrameNumber());
        Assert.Equal(24.5f, s.getVideoFps());
        Assert.Equal(2.0f, s.getVideoQuality());
        Assert.Equal(55 * 1024, s.getSize());
        Assert.Equal(61960, s.getTime());
        Assert.Equal(230.5, s.getBitrate());
        Assert.Equal(74.8, s.getSpeed());
    }

    [Theory]
    [InlineData("size=       1kB time=00:00:00.50 bitrate=  16.4kbits/s speed=5.13x", 0, 500, 5.13)]
    [InlineData("frame=    1 fps=0.0 q=-0.0 size=N/A time=-00:00:00.04 bitrate=N/A speed=N/A", 1, -40, 0)]
    [InlineData("frame=    1 fps=0.0 q=0.0 size=0kB time=N/A bitrate=N/A speed=N/A", 1, 0, 0)]
    public void OtherProgressLinesReadWhatTheyHold(string line, int frame, int timeMs, double speed)
    {
        var s = StatisticsLineParser.Parse(1, line)!;
        Assert.Equal((frame, timeMs, speed), (s.getVideoFrameNumber(), s.getTime(), s.getSpeed()));
    }

    [Theory]
    [InlineData("  Duration: 00:00:02.00, start: 0.000000, bitrate: 225 kb/s")]
    [InlineData("Input #0, lavfi, from 'testsrc':")]
    [InlineData("frame-count=3")]
    public void OtherLinesAreNoProgressReport(string line)
    {
        Assert.Null(StatisticsLineParser.Parse(1, line));
    }

    [Theory]
    [InlineData("-i in.mp4 -y out.mp4", new[] { "-i", "in.mp4", "-y", "out.mp4" })]
    [InlineData("-i \"my clip.mp4\"  -vf 'scale=2:2, fps=1'", new[] { "-i", "my clip.mp4", "-vf", "scale=2:2, fps=1" })]
    [InlineData("-vf \"drawtext=text='a b'\" -metadata title=\"\"", new[] { "-vf", "drawtext=text='a b'", "-metadata", "title=" })]
    [InlineData("  ", new string[0])]
    public void CommandTextSplitsAtBlanksWithQuotesGrouping(string command, string[] expected)
    {
        Assert.Equal(expected, FFmpegKitConfig.parseArguments(command));
    }

    [Fact]
    public void FontConfigurationNamesEveryFolderEscapedAndKeepsTheSystemFonts()
    {
        var text = FontConfigFile.Text(["/fonts/a", "/fonts/b&c"], new Dictionary<string, string> { ["Title"] = "DejaVu Sans" }, "/cache");
        Assert.Contains("<include ignore_missing=\"yes\">/etc/fonts/fonts.conf</include>", text);
        Assert.Contains("<dir>/fonts/a</dir>", text);
        Assert.Contains("<dir>/fonts/b&amp;c</dir>", text);
        Assert.Contains("<string>Title</string>", text);
        Assert.Contains("<cachedir>/cache</cachedir>", text);
        Assert.True(text.IndexOf("/fonts/a", StringComparison.Ordinal) < text.IndexOf("/fonts/b", StringComparison.Ordinal));
    }
}
