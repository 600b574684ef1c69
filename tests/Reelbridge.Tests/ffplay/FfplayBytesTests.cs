using Orvane;
using Orvane.Platform.Ffplay;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Samples;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Ffplay;

[Collection("Engine")]
public class FfplayBytesTests
{
    static FfplayBytesCommand AddBytesPlayer(FfplayRun run)
    {
        var obj = run.Host.CreateObject("bytes player");
        var player = obj.AddComponent<FfplayBytesCommand>();
        player.ExecuteOnStart = false;
        player.VideoTexture = obj.AddComponent<FfmpegPlayerVideoTexture>();
        return player;
    }

    [Fact]
    public void BlocksGivenBeforePlayGoInInOrderAndEachPlaybackHasItsOwnPipe()
    {
        using var run = new FfplayRun();
        var player = AddBytesPlayer(run);
        Assert.True(player.InputBytesIsEmpty);
        var e = Assert.Throws<ArgumentException>(() => player.AddInputBytes([1, 2, 3], 1));
        Assert.StartsWith("inputNo must be 0.", e.Message);

        var bytes = File.ReadAllBytes(FfplayClips.Counting);
        foreach (var block in bytes.Chunk(bytes.Length / 7 + 1)) player.AddInputBytes(block);
        player.Play();
        player.EndInput();
        run.RunUntil(() => player.IsRunning, what: "the byte-fed playback");
        var firstPipe = player.LastArguments[^1];
        long shown = 0;
        run.RunUntil(() =>
        {
            if (player.IsRunning) shown = FfplayEngine.Counters(player.CurrentId).Shown;
            return !player.IsRunning;
        }, what: "the end of the bytes");
        Assert.True(shown >= 28, $"{shown} of 30 pictures shown");
        Assert.True(player.ReturnCode == 0, $"code {player.ReturnCode}; " + string.Join("\n", run.Host.Messages.TakeLast(10).Select(m => m.text)));
        Assert.True(player.InputBytesIsEmpty);
        Assert.Throws<InvalidOperationException>(() => player.AddInputBytes(bytes));

        player.Play();
        foreach (var block in bytes.Chunk(4096)) player.AddInputBytes(block);
        player.EndInput();
        run.RunUntil(() => player.IsRunning && FfplayEngine.Counters(player.CurrentId).Shown > 20, what: "the second playback's pictures");
        Assert.NotEqual(firstPipe, player.LastArguments[^1]);
        run.RunUntil(() => !player.IsRunning, what: "the end of the second playback");
        player.Dispose();
        Assert.True(player.InputBytesIsEmpty);
        run.AssertNothingLeftBehind(Orvane.Platform.GlNative.GlNativeLibrary.LiveIds);
    }

    [Theory]
    [MemberData(nameof(MediaRun.Families), MemberType = typeof(MediaRun))]
    public void TheSenderHandsAByteCommandsOutputToThePlayerWhichPlaysItToTheEnd(MediaBackendFamily family)
    {
        using var run = new FfplayRun();
        MediaBackendSettings.Family = family;
        try
        {
            var source = run.Host.CreateObject("source").AddComponent<FfmpegBytesCommand>();
            source.ExecuteOnStart = false;
            source.Options = $"-hide_banner -loglevel error -i \"{FfplayClips.Counting}\" -c copy";
            source.OutputOptions = ["-f matroska"];
            var player = AddBytesPlayer(run);
            var sender = run.Host.CreateObject("sender").AddComponent<BytesSenderFfplay>();
            sender.FromCommand = source;
            sender.ToCommand = player;
            player.Play();
            source.StartFfmpeg();
            long shown = 0;
            run.RunUntil(() =>
            {
                if (player.IsRunning) shown = FfplayEngine.Counters(player.CurrentId).Shown;
                return shown > 0 && !player.IsRunning;
            }, what: "the byte-fed playback to end");
            Assert.Equal(0, player.ReturnCode);
            Assert.True(shown >= 28, $"{shown} of 30 pictures shown");
        }
        finally
        {
            MediaBackendSettings.Family = MediaBackendFamily.Unix;
        }
    }
}
