/*
 * Checks the ffmpeg option line that the player builds from its settings, streams and targets, and
 * how a seek alters it. Tests that install a FakeCommandImp hand fixed streams to Build, which
 * starts the player and waits for the finished line; they then read RunOptions or the targets.
 * Settings must be in place before Build, because it starts the player. The seek test launches
 * real runs, since it follows a moving clock. Each test stops the player before it checks that
 * nothing is left behind.
 */
using System.Text.RegularExpressions;
using Orvane;
using Orvane.Platform.Android;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Tests.Command;
using static Reelbridge.Player.FfmpegPlayerCommand;

namespace Reelbridge.Tests.Player;

[Collection("Engine")]
public class OptionLineTests
{
    static FfmpegStream Video(int w, int h) => new() { CodecType = (int)FfmpegStream.Type.VIDEO, Width = w, Height = h };

    static FfmpegStream Audio(int channels, int rate) => new() { CodecType = (int)FfmpegStream.Type.AUDIO, Channels = channels, SampleRate = rate };

    /// <summary>
    /// Starts the player with fixed streams and waits until its line is final. Under a fake command back-end
    /// nothing is launched; the player's own back-end still makes its pipes and releases its readers at the stop.
    /// </summary>
    static void Build(PlayerRun run, FfmpegPlayerCommand player, params FfmpegStream[] streams)
    {
        player.AutoStreamSettings = false;
        player.Streams = streams;
        player.StartFfmpeg();
        run.RunUntil(() => player.IsFinishedBuild && player.IsAlreadyStart, what: "the line to be built");
        // The fake keeps the options it was asked to launch, so this catches a line that differs
        // from the one handed over.
        if (player.CommandImp is FakeCommandImp fake) Assert.Equal(player.RunOptions, fake.LaunchedOptions);
    }

    /// <summary>
    /// Gives the paths without their quotes in the order they stand in the line, so index 0 is the
    /// first output. A path counts only if Reelbridge_ and 36 hex digits or dashes, the length of a
    /// GUID, stand right before the closing quote.
    /// </summary>
    static string[] Pipes(string line) => Regex.Matches(line, "\"([^\"]*Reelbridge_[0-9a-f-]{36})\"").Select(m => m.Groups[1].Value).ToArray();

    [Fact]
    public void TheAndroidLineForVideoAndA44100HzStereoStreamIsExact()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Android);
        using var fake = FakeCommandImp.Install();
        var (player, _, _) = run.AddPlayer(PlayerClips.AudioVideo);
        Build(run, player, Video(64, 48), Audio(2, 44100));

        var pipes = Pipes(player.RunOptions);
        Assert.Equal(2, pipes.Length);
        Assert.All(pipes, p => Assert.StartsWith(AndroidApp.DataDir + "/Reelbridge_", p));
        // The lone blanks are part of the comparison. The audio options declare the stream's own
        // 44100 Hz with asetrate, then resample to the output rate of 48000 Hz.
        var expected = " -y " + " -loglevel error " + " " + " " + " -i \"" + PlayerClips.AudioVideo + "\" " + " " + " "
            + " -f rawvideo -pix_fmt rgba \"" + pipes[0] + "\""
            + " -af asetrate=" + 44100 + " -ar " + 48000 + " " + " -ac " + 2 + " "
            + " -f f32le \"" + pipes[1] + "\"";
        Assert.Equal(expected, player.RunOptions);
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void StreamIdsCountOnlyStreamsWithATargetAndTheSpeakerModeSetsTheChannels()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        using var fake = FakeCommandImp.Install();
        // 5.1 is five full channels and one for low frequencies, so the line must ask for six
        // although the stream has two.
        AudioSettings.SpeakerMode = AudioSpeakerMode.Mode5Point1;
        var (player, target, _) = run.AddPlayer(PlayerClips.AudioVideo);
        player.SyncFrameRate = false;
        // The player has one video target, so the third stream finds none and must add neither a
        // pipe nor a second rawvideo output.
        Build(run, player, Video(64, 48), Audio(2, 48000), Video(32, 32));

        var line = player.RunOptions;
        Assert.Equal(2, Pipes(line).Length);
        Assert.Single(Regex.Matches(line, "-f rawvideo"));
        // No resampling at the output rate; six channels for 5.1; the Unix audio option ends in a space.
        Assert.DoesNotContain("asetrate", line);
        Assert.Contains(" -ac 6  -f f32le \"" + Pipes(line)[1] + "\" ", line);
        Assert.StartsWith(" -y  -loglevel error ", line);
        // Unpaced: a live input is read without buffering, a file as it is (unbuffered, ffmpeg drops packets of it).
        Assert.Contains("    -i \"", line);
        Assert.DoesNotContain("nobuffer", line);
        Assert.Equal(" -fflags nobuffer  -i \"http://127.0.0.1:9/live\" ", player.PlayerImp!.BuildBeginOptions("http://127.0.0.1:9/live"));
        // Numbering starts at 0 with the first video, which makes the audio 1.
        Assert.Equal(1, player.AudioSources![0].GetComponent<FfmpegPlayerAudio>()!.StreamId);
        Assert.Same(player, player.AudioSources[0].GetComponent<FfmpegPlayerAudio>()!.Player);
        Assert.Equal((64, 48), (target.VideoTexture!.Width, target.VideoTexture.Height));
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }

    // With lean threads, paced runs cap the decoder's threads and every run gives the raw video encoder one; what the
    // caller asks for stands. Without, the line names no thread count.
    [Theory]
    [InlineData(true, true, "", "", " -threads 4 ", " -threads 1 ")]
    [InlineData(true, false, "", "", "", " -threads 1 ")]
    [InlineData(true, true, "-threads 8", "", " -threads 8 ", " -threads 1 ")]
    [InlineData(true, true, "", "-threads 3", " -threads 4 ", " -threads 3 ")]
    [InlineData(false, true, "", "", "", "")]
    public void ThreadCountsOfDecoderAndRawVideoEncoder(bool lean, bool paced, string inputOptions, string playerOptions, string decoder, string encoder)
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        using var fake = FakeCommandImp.Install();
        var (player, _, _) = run.AddPlayer(PlayerClips.AudioVideo, withAudio: false);
        player.LeanThreads = lean;
        player.SyncFrameRate = paced;
        player.InputOptions = inputOptions;
        player.PlayerOptions = playerOptions;
        Build(run, player, Video(64, 48));

        var line = player.RunOptions;
        var input = line.IndexOf(" -i \"", StringComparison.Ordinal);
        var threads = Regex.Matches(line, @" -threads \d+ ").Select(m => (m.Value, m.Index)).ToArray();
        // Options before -i act on the input and those after it on the output, so the position
        // tells the decoder's count from the encoder's.
        var beforeInput = threads.Where(t => t.Index < input).Select(t => t.Value).ToArray();
        // An empty expectation means no count at all on that side. A surplus one fails too: in the
        // row with -threads 3, a further -threads 1 after the input would break the equality.
        Assert.Equal(decoder == "" ? Array.Empty<string>() : new[] { decoder }, beforeInput);
        Assert.Equal(encoder == "" ? Array.Empty<string>() : new[] { encoder }, threads.Where(t => t.Index > input).Select(t => t.Value).ToArray());
        // Only blanks may stand between the count and -f rawvideo, so that it belongs to that
        // output.
        if (encoder != "") Assert.Matches(encoder.Trim() + @"\s+-f rawvideo", line);
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void TargetsAreCreatedReplacedWhenTheirSizeDiffersAndRenderTexturesKept()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        using var fake = FakeCommandImp.Install();
        var (player, target, _) = run.AddPlayer(PlayerClips.AudioVideo, withAudio: false);
        var second = player.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();
        var third = player.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();
        // 8x8 is the wrong size for a 64x48 stream, so this texture is replaced, but its BGRA32
        // format has to pass to the new one.
        var wrongSize = new Texture2D(8, 8, TextureFormat.BGRA32);
        var rightSize = new Texture2D(64, 48);
        // Its size differs from the stream as well; being a render texture, it is kept all the
        // same.
        var render = new RenderTexture(16, 16);
        target.VideoTexture = wrongSize;
        second.VideoTexture = rightSize;
        third.VideoTexture = render;
        player.VideoTextures = new[] { target, second, third };
        Build(run, player, Video(64, 48), Video(64, 48), Video(64, 48));

        var replaced = Assert.IsType<Texture2D>(target.VideoTexture);
        Assert.Equal((64, 48, TextureFormat.BGRA32), (replaced.Width, replaced.Height, replaced.Format));
        Assert.True(wrongSize.IsDestroyed);
        Assert.Same(rightSize, second.VideoTexture);
        Assert.Same(render, third.VideoTexture);
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void ASeekRestartsTheRunWithSsAndNoSsNearTheEnd()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        var (player, target, _) = run.AddPlayer(PlayerClips.Long);
        player.StartFfmpeg();
        run.RunUntil(() => player.IsPlaying && player.Duration > 7 && player.Time > 0.2f, what: "playback");
        // At the start no seek is asked for, not even to 0.
        Assert.DoesNotContain(" -ss ", player.RunOptions);

        // Nothing steps the engine between this call and the two checks below, so the clock must
        // jump at once, while the restart is waited for.
        player.SetTime(2.5f);
        Assert.True(player.IsPlaying);
        Assert.Equal(2.5f, player.Time);
        run.RunUntil(() => player.RunOptions.Contains(" -ss 2.5 ") && player.IsAlreadyStart, what: "the restart at 2.5 s");
        // Time already reads 2.5, so it has to advance by itself to pass 2.7.
        run.RunUntil(() => player.Time > 2.7f, what: "the clock to go on from the seek");

        // Into the last half second: no seek option.
        player.SetTime(player.Duration - 0.2f);
        // The option of the first seek has to go as well: an old -ss 2.5 must not carry over into
        // this run.
        run.RunUntil(() => player.IsAlreadyStart && !player.RunOptions.Contains(" -ss "), what: "a run without -ss");
        player.StopFfmpeg();
        run.RunUntil(() => !player.IsPlaying);

        // While stopped a seek only moves the clock; the next start goes there.
        player.SetTime(4f);
        Assert.False(player.IsAlreadyStart);
        Assert.Equal(4f, player.Time);
        player.StartFfmpeg();
        // A whole number of seconds is written without decimals, while 2.5 above keeps its point.
        run.RunUntil(() => player.IsAlreadyStart && player.RunOptions.Contains(" -ss 4 "), what: "the start at 4 s");
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }
}
