/*
 * Tests what surrounds a playback: the numbering of players, the clean-up of option text, looping
 * at the end of a playlist, and the release of resources after many short runs. FfplayCommand
 * keeps NextId and NativeUploadOnAnyDevice as static state, so tests set them before Play.
 * FfplayRun supplies the engine, the waits and the leak check, and the playlist is made on demand
 * by a helper at the end.
 */
using Orvane;
using Orvane.Platform.GlNative;
using Orvane.Platform.Processes;
using Reelbridge.Player;

namespace Reelbridge.Tests.Ffplay;

[Collection("Engine")]
public class FfplayLifecycleTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void ANextIdOfZeroOrTheLargestIntIsReplacedByARandomOne(int next)
    {
        using var run = new FfplayRun();
        var player = run.AddPlayer("/nonexistent/clip.mp4", video: false, audio: false);
        FfplayCommand.NextId = next;
        player.Play();
        var id = player.CurrentId;
        // The upper bound is one below the largest int, so that id + 1, the next id, can't
        // overflow.
        Assert.InRange(id, 1, int.MaxValue - 1);
        Assert.Equal(id + 1, FfplayCommand.NextId);
        // The clip doesn't exist, so a non-zero code marks the end of the first start. Play does
        // nothing on a running player, so the second call has to wait for this.
        run.RunUntil(() => player.ReturnCode != 0, what: "the failed start");
        player.Play();
        Assert.Equal(id + 1, player.CurrentId);
    }

    [Theory]
    [InlineData("-ss 1 \\\n-t 2", new[] { "-ss", "1", "-t", "2" })]
    [InlineData("-ss 1 ^\r\n-t 2", new[] { "-ss", "1", "-t", "2" })]
    [InlineData("-vf \"scale=320:240, hflip\"\n-an", new[] { "-vf", "scale=320:240, hflip", "-an" })]
    public void OptionLinesJoinTheirContinuations(string options, string[] arguments)
    {
        // The cases cover a backslash or a caret before a line end, a bare line end, and a quoted
        // value whose inner space must not split it.
        var text = FfplayCommand.PrepareOptions(options);
        Assert.DoesNotContain('\n', text);
        Assert.Equal(arguments, Reelbridge.Command.FfmpegCommand.CommandSplitStatic(text));
    }

    /// <summary>
    /// The space before the backslash stays and the backslash with its line end adds another, hence
    /// two spaces after the 1.
    /// </summary>
    [Fact]
    public void ABackslashAtALineEndBecomesOneSpace() =>
        Assert.Equal("-ss 1  -t 2", FfplayCommand.PrepareOptions("-ss 1 \\\n-t 2"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlaylistAtItsEndPlaysAgainWithLoopOnAndStopsWithLoopOff(bool loop)
    {
        using var run = new FfplayRun();
        var playlist = MakePlaylist();
        var player = run.AddPlayer(playlist);
        player.Play();
        run.RunUntilShowing(player);
        player.Loop = loop;
        Assert.Equal(loop, player.Loop);
        // The playlist lasts 2 s, so past 1.5 s its end is near.
        run.RunUntil(() => player.CurrentTime > 1.5, what: "the end of the playlist");
        if (loop)
        {
            // The clock was past 1.5 s, so a time between 0.3 and 1 can only come from a new pass.
            run.RunUntil(() => player.IsRunning && player.CurrentTime is > 0.3 and < 1, what: "the playlist to play again");
            // Played again once: not restarted on every frame while the new position had no clock yet.
            Assert.InRange(Orvane.Platform.Ffplay.FfplayEngine.Counters(player.CurrentId).Restarts, 1, 3);
        }
        else
        {
            run.RunUntil(() => !player.IsRunning, what: "the stop at the end");
            Assert.Equal(0, player.ReturnCode);
        }
    }

    [Fact]
    public void TwentyPlayStopCyclesLeaveNoThreadChildFifoBufferOrUploadId()
    {
        FfplayCommand.NativeUploadOnAnyDevice = true;
        try
        {
            using var run = new FfplayRun();
            // Taken before the first Play, as the level that the upload ids must return to.
            var glIds = GlNativeLibrary.LiveIds;
            var player = run.AddPlayer(FfplayClips.Long);
            for (int i = 0; i < 20; i++)
            {
                player.Play();
                // Cycles 0, 4, 8, 12 and 16 wait for two pictures; the others stop after one to
                // three engine steps, so Stop also meets playbacks that are still starting.
                if (i % 4 == 0) run.RunUntilShowing(player, pictures: 2);
                else run.Host.Step(1 + i % 3);
                player.Stop();
            }
            player.Play();
            // Waits for an upload, so the leak check can't pass merely because the glNative path
            // was never used.
            run.RunUntil(() => GlNativeLibrary.Uploads > 0 && player.IsRunning, what: "uploads through glNative");
            player.Stop();
            run.AssertNothingLeftBehind(glIds);
            Assert.Equal(0, FfplayCommand.LiveVideoBuffers);
        }
        finally
        {
            FfplayCommand.NativeUploadOnAnyDevice = false;
        }
    }

    /// <summary>
    /// The process id in the folder name keeps test runs that overlap from sharing segments.
    /// </summary>
    static string MakePlaylist()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"reelbridge-ffplay-tests-{Environment.ProcessId}-hls-av");
        var playlist = Path.Combine(folder, "clip.m3u8");
        // The segments keep the names the playlist gives them; only the playlist is moved into place.
        LavfiClip.Ensure(playlist, ["testsrc=d=2:size=64x48:rate=10", "sine=d=2:sample_rate=48000"],
            ["-c:v", "mpeg2video", "-c:a", "aac", "-f", "hls", "-hls_time", "1", "-hls_playlist_type", "vod"]);
        return playlist;
    }
}
