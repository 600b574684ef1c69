using Reelbridge.Player;
using static Reelbridge.Player.FfmpegPlayerCommand;

namespace Reelbridge.Tests.Player;

public class ProbeParserTests
{
    static FfmpegProbeParser Parse(string report, float duration = 0, int frames = 0, double timeBase = 0)
    {
        var parser = new FfmpegProbeParser(duration, frames, timeBase, 30);
        parser.Parse(new StringReader(report.Replace("|", "\n")));
        return parser;
    }

    static string Block(params string[] lines) => "[STREAM]|" + string.Join("|", lines) + "|[/STREAM]|";

    [Fact]
    public void StreamsKeepTheirOrderTypesAndSizes()
    {
        var p = Parse("ffprobe banner|" +
            Block("index=0", "codec_type=video", "width=1280", "height=720", "r_frame_rate=25/1") +
            Block("codec_type=audio", "channels=2", "sample_rate=44100") +
            Block("codec_type=data", "width=99") +
            Block("codec_type=subtitle") +
            "  [STREAM]  |   codec_type=video|  width=32|height=16|[/STREAM]");
        Assert.Equal(new[] { "VIDEO 1280x720", "AUDIO 2 ch 44100 Hz", "DATA", "OTHER", "VIDEO 32x16" }, p.Streams.Select(s => s.ToString()));
        // Lines of a data stream after its type are ignored.
        Assert.Equal(0, p.Streams[2].Width);
        Assert.Equal(0.04, p.TimeBase, 6);
    }

    public static TheoryData<string, float, int, double, float, int, double> Merges => new()
    {
        // report, starting duration / frames / time base, expected raw duration / frames / time base
        { Block("codec_type=video", "duration=10.000") + Block("codec_type=audio", "duration=9.5"), 0, 0, 0, 9.5f, 0, 0 },
        { Block("codec_type=video", "duration=9.5") + Block("codec_type=audio", "duration=10"), 0, 0, 0, 9.5f, 0, 0 },
        { Block("codec_type=video", "nb_frames=300") + Block("codec_type=video", "nb_frames=290"), 0, 0, 0, 0, 290, 0 },
        { Block("codec_type=video", "nb_frames=290") + Block("codec_type=video", "nb_frames=300"), 0, 0, 0, 0, 290, 0 },
        // A frame count below 1 is replaced by any count.
        { Block("codec_type=video", "nb_frames=300"), 0, -3, 0, 0, 300, 0 },
        // Merged into values an earlier probe left.
        { Block("codec_type=video", "duration=20", "nb_frames=500"), 12, 400, 0, 12, 400, 0 },
        // r_frame_rate: the last video stream wins; audio streams and unparsable rates are ignored.
        { Block("codec_type=video", "r_frame_rate=30000/1001") + Block("codec_type=video", "r_frame_rate=50/1"), 0, 0, 0, 0, 0, 0.02 },
        { Block("codec_type=audio", "r_frame_rate=0/0") + Block("codec_type=video", "r_frame_rate=x/y"), 0, 0, 0.5, 0, 0, 0.5 },
        // TAG:DURATION only while no duration is known; "duration=" does not match it.
        { Block("codec_type=video", "TAG:DURATION=00:01:02.500000000"), 0, 0, 0, 62.5f, 0, 0 },
        { Block("codec_type=video", "duration=5", "TAG:DURATION=00:01:02.500000000"), 0, 0, 0, 5, 0, 0 },
        { Block("codec_type=video", "TAG:DURATION=soon"), 0, 0, 0, 0, 0, 0 },
        // A stream without a duration ("N/A" reads as 0) leaves the others' duration alone.
        { Block("codec_type=audio", "duration=5.9") + Block("codec_type=video", "duration=N/A", "bit_rate=N/A"), 0, 0, 0, 5.9f, 0, 0 },
        // An attached picture (cover art) sets neither the duration, the frame count nor the frame period.
        { Block("codec_type=audio", "duration=5.9") + Block("codec_type=video", "r_frame_rate=90000/1", "duration=1.0", "nb_frames=1", "DISPOSITION:attached_pic=1"), 0, 0, 0.04, 5.9f, 0, 0.04 },
        // Locale-independent floats with exponent and thousands separators.
        { Block("codec_type=video", "duration= 1,234.5 "), 0, 0, 0, 1234.5f, 0, 0 },
        { Block("codec_type=video", "duration=1.5e1"), 0, 0, 0, 15, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void DurationFramesAndFramePeriodMergeByTheirRules(string report, float duration, int frames, double timeBase,
        float expectedDuration, int expectedFrames, double expectedTimeBase)
    {
        var p = Parse(report, duration, frames, timeBase);
        Assert.Equal(expectedDuration, p.RawDuration, 4);
        Assert.Equal(expectedFrames, p.Frames);
        Assert.Equal(expectedTimeBase, p.TimeBase, 6);
    }

    [Theory]
    [InlineData("width=|640", 640)]          // the value is on the next line, which is consumed
    [InlineData("width=abc|480\r", 480)]
    [InlineData("width=abc|nope", 0)]         // neither parses: 0
    [InlineData("width=abc", -1)]             // the retry eats the closing line: the block never closes
    public void AValueThatDoesNotParseIsRetriedOnTheNextLine(string lines, int width)
    {
        var p = Parse(Block("codec_type=video", lines));
        if (width < 0) Assert.Empty(p.Streams);
        else Assert.Equal(width, Assert.Single(p.Streams).Width);
    }

    [Theory]
    [InlineData("rotation=90", true, 720, 1280)]
    [InlineData("rotation=-90", true, 720, 1280)]
    [InlineData("rotation=270", true, 720, 1280)]
    [InlineData("TAG:rotate=90", true, 720, 1280)]
    [InlineData("rotation=180", true, 1280, 720)]
    [InlineData("rotation=-90", false, 1280, 720)]   // "-noautorotate": ffmpeg leaves the frames as stored
    public void ARotatedVideoStreamHasItsDisplayedSize(string rotation, bool autoRotate, int width, int height)
    {
        var parser = new FfmpegProbeParser(0, 0, 0, 30, autoRotate);
        parser.Parse(new StringReader(Block("codec_type=video", "width=1280", "height=720", "[SIDE_DATA]", "side_data_type=Display Matrix",
            "displaymatrix=", "00000000:            0       65536           0", rotation, "[/SIDE_DATA]").Replace("|", "\n")));
        var s = Assert.Single(parser.Streams);
        Assert.Equal((width, height), (s.Width, s.Height));
    }

    [Fact]
    public void AnEmptyCodecTypeTakesTheNextLine()
    {
        var p = Parse(Block("codec_type=", "  audio  ", "channels=6"));
        var s = Assert.Single(p.Streams);
        Assert.Equal(((int)FfmpegStream.Type.AUDIO, 6), (s.CodecType, s.Channels));
    }

    [Fact]
    public void AReportWithoutStreamBlocksGivesNoStreams()
    {
        var p = Parse("/nowhere.mp4: No such file or directory|");
        Assert.Empty(p.Streams);
        Assert.Equal(0f, p.RawDuration);
    }
}
