/*
 * Pins down how an ffplay command line becomes FfplayOptions and how those options become the
 * ffmpeg line that decodes for playback. Parse gets the program name as its first element, then
 * the options and a single input. One theory reads a field back for each accepted line, another
 * checks the message for each refused one, and the last test compares the complete decoder line.
 */
using Orvane.Platform.Ffplay;

namespace Orvane.Platform.Tests.Ffplay;

public class FfplayArgumentsTests
{
    /// <summary>
    /// Each row holds a line, a reader for the field and its expected value. Times add up by their
    /// colons: 1:02.5 is 60 + 2.5 = 62.5 s and 1:00:01 is 3601 s. Volume 250 is capped at 100, and
    /// loop is 1 when not given while an explicit 0 is kept. Syncing to video turns frame dropping
    /// off without a -noframedrop.
    /// </summary>
    public static TheoryData<string, Func<FfplayOptions, object?>, object?> Cases => new()
    {
        { "-ss 1:02.5 in.mp4", o => o.StartSeconds, 62.5 },
        { "-ss 1:00:01 in.mp4", o => o.StartSeconds, 3601.0 },
        { "-t 500ms in.mp4", o => o.DurationSeconds, 0.5 },
        { "-loop 0 in.mp4", o => o.Loop, 0 },
        { "in.mp4", o => o.Loop, 1 },
        { "-vf scale=320:-1,hflip in.mp4", o => o.VideoFilters, "scale=320:-1,hflip" },
        { "-af volume=0.5 in.mp4", o => o.AudioFilters, "volume=0.5" },
        { "-an -vn -sn in.mp4", o => (o.NoAudio, o.NoVideo, o.NoSubtitles), (true, true, true) },
        { "-autoexit in.mp4", o => o.AutoExit, true },
        { "-volume 250 in.mp4", o => o.Volume, 100 },
        { "-ast a:1 -vst 0 in.mp4", o => (o.AudioStream, o.VideoStream), ("a:1", "0") },
        { "-f mpegts pipe:0", o => (o.InputFormat, o.Input), ("mpegts", "pipe:0") },
        { "-framedrop in.mp4", o => o.DropsLateFrames, true },
        { "-noframedrop in.mp4", o => o.DropsLateFrames, false },
        { "-sync video in.mp4", o => (o.Sync, o.DropsLateFrames), (FfplaySyncMode.Video, false) },
        { "-sync ext in.mp4", o => o.Sync, FfplaySyncMode.External },
        { "-loglevel repeat+error in.mp4", o => o.LogLevel, "error" },
        { "-x 640 -y 480 -fs -i in.mp4", o => o.Input, "in.mp4" },
        { "-probesize 32 -noautorotate in.mp4", o => string.Join(' ', o.InputArguments), "-probesize 32 -noautorotate" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachSupportedOptionSetsItsValue(string line, Func<FfplayOptions, object?> field, object? expected)
    {
        // The line is cut at single spaces with no quoting, so a row cannot hold a value with a
        // blank in it.
        var options = FfplayArguments.Parse(["ffplay", .. line.Split(' ')]);
        Assert.Equal(expected, field(options));
    }

    /// <summary>
    /// The "no" prefix works for switches such as -framedrop but not for options that take a value,
    /// so -noloop is unknown. A time may have at most three parts, and a missing input is an error
    /// even when the options themselves are fine.
    /// </summary>
    [Theory]
    [InlineData("-bogus 1 in.mp4", "unrecognized option '-bogus'")]
    [InlineData("-noloop in.mp4", "unrecognized option '-noloop'")]
    [InlineData("in.mp4 -ss", "option '-ss' needs a value")]
    [InlineData("-loop twice in.mp4", "option '-loop': 'twice' is not a whole number")]
    [InlineData("-ss 1:2:3:4 in.mp4", "option '-ss': '1:2:3:4' is not a time")]
    [InlineData("-sync fast in.mp4", "option '-sync': 'fast' is not audio, video or ext")]
    [InlineData("a.mp4 b.mp4", "one input only")]
    [InlineData("-an", "no input given")]
    public void AnArgumentListThatCannotPlayIsRefusedWithAMessageNamingTheProblem(string line, string message)
    {
        var e = Assert.Throws<FfplayArgumentException>(() => FfplayArguments.Parse(["ffplay", .. line.Split(' ')]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheDecoderLineScalesToTheBufferAndNamesBothPipes()
    {
        var options = FfplayArguments.Parse(["ffplay", "-vf", "hflip", "-t", "3", "-ss", "1", "in.mp4"]);
        // Position is where decoding resumes in the media, not an offset from -ss. Playback starts
        // at 1 and lasts 3 seconds, so it ends at 4; from position 2 that leaves -t 2.
        var settings = new DecoderSettings
        {
            Options = options, Position = 2, VideoMap = "0", AudioMap = "1", Width = 320, Height = 180,
            FrameRate = 30, SampleRate = 48000, Channels = 2,
        };
        var line = string.Join(' ', settings.Arguments("/tmp/v", "/tmp/a"));
        // The caller's filter comes before the scaling, so the picture always leaves at the
        // 320x180 of the buffer. -y lets ffmpeg write to output paths that already exist.
        Assert.Equal("-hide_banner -nostdin -nostats -loglevel level+info -threads 4 -ss 2 -t 2 -i in.mp4 " +
                     "-map 0:0 -vf hflip,scale=320:180,format=rgba -fps_mode cfr -r 30 -pix_fmt rgba -f rawvideo -y /tmp/v " +
                     "-map 0:1 -c:a pcm_f32le -ar 48000 -ac 2 -f f32le -y /tmp/a", line);
    }
}
