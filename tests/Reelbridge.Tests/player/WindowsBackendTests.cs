/*
 * Checks the options, pipe names and pipe sizes that two Windows back-ends prepare, without
 * launching ffmpeg. The tests of the direct back-end make an instance on a player and call its
 * Build methods, which set up a stream's pipe before it is read. The runner back-end is checked
 * through static option builders alone.
 */
using System.Text.RegularExpressions;
using Orvane.Testing;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Tests.Player;

[Collection("Engine")]
public class WindowsBackendTests
{
    const string GUID = "[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}";

    [Fact]
    public void TheDirectBackendNamesOneNewPipePerStreamWithTrailingSpaces()
    {
        using var host = TestHost.Start();
        var player = host.CreateObject("p").AddComponent<FfmpegPlayerCommand>();
        var imp = new FfmpegPlayerImpWinVeskBin(player);
        var video = imp.BuildVideoOptions(0, 64, 48);
        var audio = imp.BuildAudioOptions(1, 48000, 2);
        Assert.Matches("^ -f rawvideo -pix_fmt rgba \"" + Regex.Escape(@"\\.\pipe\Reelbridge_") + GUID + "\" $", video);
        Assert.Matches("^ -f f32le \"" + Regex.Escape(@"\\.\pipe\Reelbridge_") + GUID + "\" $", audio);
        // The last 40 characters are "e_", the 36 of the GUID, a quote and a space, so a
        // difference can only come from the GUID. Whole strings would differ by their format
        // options anyway.
        Assert.NotEqual(video[^40..], audio[^40..]);
        // A second build for stream 1 must be refused, as a stream has one pipe.
        Assert.Throws<InvalidOperationException>(() => imp.BuildAudioOptions(1, 48000, 2));
        Assert.EndsWith("/_Reelbridge_temp/ffprobe.exe", FfmpegPlayerImpWinVeskBin.FfprobePath);
        Assert.Equal(" -i \"C:/a b.mp4\" ", imp.BuildBeginOptions("C:/a b.mp4"));
    }

    [Fact]
    public void AReaderWhosePlayerEndsBeforeFfmpegConnectsGivesUpItsWait()
    {
        // .NET serves named pipes on Linux too, so the direct back-end's server really waits here.
        using var host = TestHost.Start();
        var player = host.CreateObject("p").AddComponent<FfmpegPlayerCommand>();
        var imp = new FfmpegPlayerImpWinVeskBin(player);
        imp.BuildAudioOptions(1, 48000, 2);
        var reader = new Thread(() => imp.ReadAudio(1, 48000, 2)) { Name = "test pipe reader" };
        reader.Start();
        // Join returns false while the thread lives. Without this check a reader that returned at
        // once would also pass the last one.
        Assert.False(reader.Join(100), "the reader did not wait for ffmpeg");
        imp.IsEnd = true;
        Assert.True(reader.Join(5000), "the reader still waits for a client that will never come");
    }

    [Fact]
    public void TheRunnerBackendSizesItsPipes()
    {
        var video = FfmpegPlayerImpWinTrelkBin.VideoPipeOption(64, 48);
        var audio = FfmpegPlayerImpWinTrelkBin.AudioPipeOption(44100);
        var probe = FfmpegPlayerImpWinTrelkBin.FfprobePipeOption();
        // One RGBA frame fills both block and buffer: 64 * 48 * 4 = 12288 bytes.
        Assert.Equal((64 * 48 * 4, 64 * 48 * 4, FfmpegExecuteTrelkWin.STD_MODE_OUTPUT_FILE), (video.BlockSize, video.BufferSize, video.StdMode));
        Assert.Equal((1024, 44100 * 4, FfmpegExecuteTrelkWin.STD_MODE_OUTPUT_FILE), (audio.BlockSize, audio.BufferSize, audio.StdMode));
        Assert.Equal((-1, 1024, FfmpegExecuteTrelkWin.STD_MODE_STDOUT), (probe.BlockSize, probe.BufferSize, probe.StdMode));
        Assert.All(new[] { video, audio, probe }, o => Assert.Matches("^Reelbridge_" + GUID + "$", o.PipeName));
    }
}
