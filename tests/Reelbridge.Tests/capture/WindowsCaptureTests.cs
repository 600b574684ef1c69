/*
 * Checks the values the Windows capture back ends work out before a recording: pipe names, buffer
 * sizes, the flip flag and the default stream numbers. No ffmpeg is launched; the tests call the
 * naming methods and static helpers and compare what they return. The direct back end gives a full
 * pipe path per source, the runner a bare name inside an option that also holds the sizes.
 */
using System.Text.RegularExpressions;
using Orvane.Testing;
using Reelbridge.Capture;
using Reelbridge.Command;

namespace Reelbridge.Tests.Capture;

/// <summary>The Windows capture back-ends, compiled here: their pipe names, sizes and options.</summary>
[Collection("Engine")]
public class WindowsCaptureTests
{
    const string GUID = "[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}";

    [Fact]
    public void TheDirectBackendNamesANewPipePerSourceAndSizesItsServers()
    {
        using var host = TestHost.Start();
        var capture = host.CreateObject("c").AddComponent<FfmpegCaptureCommand>();
        var imp = new FfmpegCaptureImpWinVeskBin(capture);
        var video = imp.GenerateCaptureFileNameVideo(640, 360)!;
        var audio = imp.GenerateCaptureFileNameAudio(48000, 2)!;
        Assert.Matches("^" + Regex.Escape(@"\\.\pipe\Reelbridge_") + GUID + "$", video);
        Assert.NotEqual(video, audio);
        // Turns \\.\pipe\Reelbridge_ plus GUID into the part after the prefix, the form a named
        // pipe server is created with.
        Assert.Matches("^Reelbridge_" + GUID + "$", FfmpegCaptureImpWinVeskBin.ServerName(video));
        // Four bytes a pixel make 921600 for one 640x360 picture; the sound buffer at 48000 Hz is
        // 192000 bytes.
        Assert.Equal(640 * 360 * 4, FfmpegCaptureImpWinVeskBin.VideoBufferSize(640, 360));
        Assert.Equal(48000 * 4, FfmpegCaptureImpWinVeskBin.AudioBufferSize(48000));
        // Rows are bottom first on every device of this engine, so every family flips the game view.
        Assert.True(imp.Reverse);
        Assert.True(new FfmpegCaptureImpWinTrelkBin(capture).Reverse);
        Assert.True(new FfmpegCaptureImpUnixVeskBin(capture).Reverse);
        Assert.Equal((0, 1, 30f), (imp.VideoStreamId, imp.AudioStreamId, imp.DefaultFrameRate));
    }

    [Fact]
    public void TheRunnerBackendRegistersInputPipesSizedPerKind()
    {
        var video = FfmpegCaptureImpWinTrelkBin.VideoPipeOption(426, 480);
        var audio = FfmpegCaptureImpWinTrelkBin.AudioPipeOption();
        // Block and buffer are both one whole picture, 426 * 480 * 4 = 817920 bytes, whereas sound
        // moves in blocks of 1024.
        Assert.Equal((426 * 480 * 4, 426 * 480 * 4, FfmpegExecuteTrelkWin.STD_MODE_INPUT_FILE), (video.BlockSize, video.BufferSize, video.StdMode));
        Assert.Equal((1024, 192000, FfmpegExecuteTrelkWin.STD_MODE_INPUT_FILE), (audio.BlockSize, audio.BufferSize, audio.StdMode));
        Assert.All(new[] { video, audio }, o => Assert.Matches("^Reelbridge_" + GUID + "$", o.PipeName));
        Assert.NotEqual(video.PipeName, audio.PipeName);
    }
}
