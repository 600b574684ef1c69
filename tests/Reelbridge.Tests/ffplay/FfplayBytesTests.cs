/*
 * Plays media handed over as byte blocks instead of a file name. The usual path is AddInputBytes,
 * Play, then EndInput, after which the host is stepped until the player stops running and its
 * return code and picture count are checked. Leaving out EndInput keeps the decoder waiting for
 * more, which one test uses to end a playback midway. The last test lets a sender component move
 * the bytes from an ffmpeg command to the player, for each back-end family.
 */
using Orvane;
using Orvane.Platform.Ffplay;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Samples;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Ffplay;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because the back-end
/// family and the live playbacks are static state.
/// </summary>
[Collection("Engine")]
public class FfplayBytesTests
{
    /// <summary>
    /// ExecuteOnStart is turned off so that playback begins only when a test calls Play, leaving
    /// time to queue bytes first.
    /// </summary>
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
        // The player has a single input, so number 1 is refused. The check looks at the start of
        // the message because ArgumentException can append the parameter name.
        var e = Assert.Throws<ArgumentException>(() => player.AddInputBytes([1, 2, 3], 1));
        Assert.StartsWith("inputNo must be 0.", e.Message);

        var bytes = File.ReadAllBytes(FfplayClips.Counting);
        // Makes at most seven blocks: 700 bytes, for example, give a block size of 101, so six
        // full blocks and one of 94.
        foreach (var block in bytes.Chunk(bytes.Length / 7 + 1)) player.AddInputBytes(block);
        player.Play();
        player.EndInput();
        run.RunUntil(() => player.IsRunning, what: "the byte-fed playback");
        // The last argument names the pipe the bytes go through; it is kept to compare with later
        // playbacks.
        var firstPipe = player.LastArguments[^1];
        long shown = 0;
        run.RunUntil(() =>
        {
            // The counter is read only while the player runs, so the last value seen outlives the
            // playback.
            if (player.IsRunning) shown = FfplayEngine.Counters(player.CurrentId).Shown;
            return !player.IsRunning;
        }, what: "the end of the bytes");
        Assert.True(shown >= 28, $"{shown} of 30 pictures shown");
        Assert.True(player.ReturnCode == 0, $"code {player.ReturnCode}; " + string.Join("\n", run.Host.Messages.TakeLast(10).Select(m => m.text)));
        Assert.True(player.InputBytesIsEmpty);

        // Bytes given before each later start wait for that playback's pipe, after an end as after a stop.
        foreach (var pass in new[] { "after the end", "after a stop" })
        {
            // These bytes are queued while no playback is running. They must wait for the next
            // pipe rather than go to the old one.
            foreach (var block in bytes.Chunk(4096)) player.AddInputBytes(block);
            player.Play();
            player.EndInput();
            run.RunUntil(() => player.IsRunning && FfplayEngine.Counters(player.CurrentId).Shown > 20, what: $"the pictures of the playback {pass}");
            // The pipe name must be a new one, whether the playback before it ended by itself or
            // was stopped.
            Assert.NotEqual(firstPipe, player.LastArguments[^1]);
            player.Stop();
            run.RunUntil(() => !player.IsRunning, what: $"the end of the playback {pass}");
        }
        player.Dispose();
        Assert.True(player.InputBytesIsEmpty);
        run.AssertNothingLeftBehind(Orvane.Platform.GlNative.GlNativeLibrary.LiveIds);
    }

    [Fact]
    public void AStopThatCutsTheBytesShortIsNoError()
    {
        using var run = new FfplayRun();
        var player = AddBytesPlayer(run);
        // A few seconds of a longer clip: the decoder has read them all and waits for more when the app ends it.
        var bytes = File.ReadAllBytes(FfplayClips.Long);
        // 320 * 1024 bytes in blocks of 16384 make 20 blocks. The clip has to be at least that
        // long, as AsSpan throws otherwise.
        foreach (var block in bytes.AsSpan(0, 320 * 1024).ToArray().Chunk(16384)) player.AddInputBytes(block);
        player.Play();
        run.RunUntil(() => player.IsRunning && player.InputBytesIsEmpty && FfplayEngine.Counters(player.CurrentId).Shown >= 10, what: "ten pictures");
        // Destroyed while playing and without EndInput, so the decoder is cut off in the middle of
        // its input.
        SceneObject.Destroy(player.SceneObject);
        run.Host.Step();
        run.AssertNothingLeftBehind(Orvane.Platform.GlNative.GlNativeLibrary.LiveIds);
        Assert.Empty(run.Host.Lines(LogKind.Error));
    }

    [Theory]
    [InlineData("video-only", false)]
    [InlineData("mp3", true)]
    public void BytesThatLackAKindPlayToTheEndWithoutIt(string clip, bool sound)
    {
        using var run = new FfplayRun();
        var player = AddBytesPlayer(run);
        // A speaker is attached for both clips, so missing sound can only come from the clip
        // itself.
        player.AudioSourceComponent = run.Host.CreateObject("speaker").AddComponent<AudioSource>();
        var bytes = File.ReadAllBytes(clip == "mp3" ? FfplayClips.Mp3 : FfplayClips.VideoOnly);
        foreach (var block in bytes.Chunk(16384)) player.AddInputBytes(block);
        player.Play();
        player.EndInput();
        // Null means that no running playback has been seen yet, which is different from one
        // without sound or pictures.
        bool? hasAudio = null, hasVideo = null;
        run.RunUntil(() =>
        {
            if (FfplayEngine.Find(player.CurrentId) is { IsRunning: true } playback) (hasAudio, hasVideo) = (playback.HasAudio, playback.HasVideo);
            // Both parts are needed: before the playback starts the player is not running either,
            // and the wait would end too early.
            return hasAudio is not null && !player.IsRunning;
        }, what: "the byte-fed playback to end");
        Assert.True(player.ReturnCode == 0, $"code {player.ReturnCode}; " + string.Join("\n", run.Host.Messages.TakeLast(8).Select(m => m.text)));
        Assert.Equal(sound, hasAudio);
        Assert.Equal(!sound, hasVideo);
        Assert.DoesNotContain(run.Host.Messages, m => m.text.Contains("matches no streams"));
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
            // Matroska can be written to a pipe, which does not allow seeking back.
            source.OutputOptions = ["-f matroska"];
            var player = AddBytesPlayer(run);
            var sender = run.Host.CreateObject("sender").AddComponent<BytesSenderFfplay>();
            sender.FromCommand = source;
            sender.ToCommand = player;
            // The player starts first and has to wait for bytes. The test never calls EndInput, so
            // reaching the end shows that the sender passes it on.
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
            // The family is static and would otherwise carry over into later tests, even after a
            // failure here.
            MediaBackendSettings.Family = MediaBackendFamily.Unix;
        }
    }
}
