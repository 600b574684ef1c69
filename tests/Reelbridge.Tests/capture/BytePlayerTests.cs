/*
 * Plays media fed as bytes through the real ffmpeg and checks pictures, sound, timing and
 * clean-up, then does the same for the sample components that move bytes between commands and
 * files. AddPlayer builds the usual scene: a player with a texture target, and a speaker whose
 * probe counts loud blocks. The tests feed the player whole files, paced slices or noise while
 * RunUntil steps the host. Expected sizes come from the clip files or from duration times sample
 * rate.
 */
using System.Diagnostics;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Samples;
using Reelbridge.Tests.Command;
using Reelbridge.Tests.Player;
using static Reelbridge.Tests.Capture.TextureClips;

namespace Reelbridge.Tests.Capture;

/// <summary>The byte player and the byte samples with the real ffmpeg, on both back-end families.</summary>
[Collection("Engine")]
public class BytePlayerTests
{
    public static TheoryData<MediaBackendFamily> Families => MediaRun.Families;

    /// <summary>
    /// The probe sits on the speaker beside the audio component, so it measures what is really
    /// played rather than what was decoded.
    /// </summary>
    static (FfmpegBytesPlayerCommand Player, FfmpegPlayerVideoTexture Target, SampleProbe Probe) AddPlayer(MediaRun run)
    {
        var obj = run.Host.CreateObject("byte player");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var player = obj.AddComponent<FfmpegBytesPlayerCommand>();
        player.VideoTextures = [target];
        var speaker = run.Host.CreateObject("speaker");
        var source = speaker.AddComponent<AudioSource>();
        speaker.AddComponent<FfmpegPlayerAudio>();
        var probe = speaker.AddComponent<SampleProbe>();
        player.AudioSources = [source];
        return (player, target, probe);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void AnH264ByteStreamFedUnitByUnitPlaysEveryFrame(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var (player, target, _) = AddPlayer(run);
        var streaming = Path.Combine(Application.StreamingAssetsPath, "units.h264");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        // The feeder is given a bare file name, so the clip has to lie in the streaming assets
        // folder first.
        File.Copy(H264, streaming, overwrite: true);
        var feeder = run.Host.CreateObject("feeder").AddComponent<BytesInputTest>();
        feeder.FileName = "units.h264";
        feeder.ToCommand = player;
        // Requiring a written frame keeps the wait from ending before anything has been played.
        run.RunUntil(() => feeder.IsDone && player.IsFinished && player.FramesWritten > 0, 30, "the stream to play to its end");

        Assert.Equal(new FileInfo(H264).Length, feeder.BytesSent);
        Assert.Equal(W, target.VideoTexture!.Width);
        // Every frame was shown or, being late, dropped: none was lost, the last unit's included.
        Assert.Equal(FRAMES, player.FramesWritten + player.FramesDropped);
        Assert.Empty(run.Host.Lines(LogKind.Error));
        // After the end both ways of adding refuse the bytes: AddInputBytes throws,
        // TryAddInputBytes returns false.
        Assert.Throws<InvalidOperationException>(() => player.AddInputBytes([1, 2, 3], 0));
        Assert.False(player.TryAddInputBytes([1, 2, 3], 0));
        run.AssertNothingLeftBehind();
        Assert.Empty(MediaRun.PipeFiles());
        Assert.Empty(Directory.GetFiles(Application.TemporaryCachePath, "Reelbridge_*"));
    }

    /// <summary>
    /// Encoded on first use and then shared by both family rows. The process id in the name keeps
    /// test processes running side by side from overwriting each other's clip.
    /// </summary>
    static readonly Lazy<string> liveTs_ = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"reelbridge-texture-tests-{Environment.ProcessId}-live.ts");
        Orvane.Platform.Processes.LavfiClip.Make(path, ["testsrc2=size=320x240:rate=30:duration=8", "sine=f=440:d=8:sample_rate=44100"],
            ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", "-f", "mpegts"]);
        return path;
    });

    [Theory]
    [MemberData(nameof(Families))]
    public void ALiveMpegTsStreamShowsItsFirstPictureAfterItsFirstSecond(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var (player, _, _) = AddPlayer(run);
        player.InputByteOptions = ["-f mpegts"];
        var bytes = File.ReadAllBytes(liveTs_.Value);
        // The bytes come at the pace of the media (8 s), as from a live source.
        var perSecond = bytes.Length / 8.0;
        var clock = Stopwatch.StartNew();
        var given = 0;
        run.RunUntil(() =>
        {
            // After half a second a sixteenth of the file is due. Only the part beyond what was
            // already given is sent, and the Min stops at the end of the file.
            var due = (int)Math.Min(bytes.Length, clock.Elapsed.TotalSeconds * perSecond);
            if (due > given)
            {
                player.AddInputBytes(bytes[given..due], 0);
                given = due;
            }
            // Also ends when the bytes run out, so a late picture fails in the assertion below,
            // with its byte count, instead of as a timeout.
            return player.FramesWritten > 0 || given == bytes.Length;
        }, 20, "the first picture");
        // ffmpeg's own default look at the pipe would wait for 5 s of the media first.
        Assert.True(player.FramesWritten > 0 && given < bytes.Length * 2 / 8, $"the first picture came after {given} of {bytes.Length} bytes");
        Assert.Contains(" -probesize ", player.RunOptions);
        // The input was never closed, so the run has to be stopped by hand.
        player.StopFfmpeg();
        run.RunUntil(() => player.IsFinished, what: "the stop");
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void SoundWithoutAPictureProbesAndPlays(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var (player, _, probe) = AddPlayer(run);
        var bytes = File.ReadAllBytes(Adts);
        // Cuts the file into 4096-byte blocks with a shorter last one: 10000 bytes would give
        // 4096, 4096 and 1808.
        for (var at = 0; at < bytes.Length; at += 4096) player.AddInputBytes(bytes[at..Math.Min(bytes.Length, at + 4096)], 0);
        // Without this the player would go on waiting for input and never finish by itself.
        player.EndInputBytes();
        run.RunUntil(() => probe.LoudBlocks > 10, 30, "the tone to be heard");
        Assert.Contains(player.Streams, s => s.CodecType == (int)FfmpegPlayerCommand.FfmpegStream.Type.AUDIO);
        run.RunUntil(() => player.IsFinished, 30, "the player to end with its input");
        Assert.True(player.InputBytesIsClosed);
        Assert.Empty(run.Host.Lines(LogKind.Error));
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void BytesWithNothingPlayableEndTheRunWithAnErrorAfterTheTimeLimit()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var (player, _, _) = AddPlayer(run);
        player.SampleTimeout = 1;
        var noise = BytePipeTests.Bytes(64 * 1024, 3);
        var started = Stopwatch.StartNew();
        run.RunUntil(() =>
        {
            // Feeds 1 KiB at a time and cuts it off only if it was accepted, so a refused block is
            // offered again. The last KiB is repeated, which keeps the input from running dry
            // before the time limit.
            if (!player.IsFinished && player.TryAddInputBytes(noise[..1024], 0)) noise = noise[1024..].Length > 0 ? noise[1024..] : noise;
            return run.Host.Logged("no playable stream");
        }, 20, "the probe to give up");
        // The limit is set to 1, so ten seconds leave room for a slow machine and still show that
        // the limit ended the probing.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(10));
        run.RunUntil(() => player.IsFinished, what: "the failed run to stop");
        Assert.Empty(Directory.GetFiles(Application.TemporaryCachePath, "Reelbridge_*"));
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void BytesSenderDeliversEveryByteBeforeTheReceiverStops(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var output = Path.Combine(Application.TemporaryCachePath, "sender-out.raw");
        var from = run.Add<FfmpegBytesCommand>("-f lavfi -i sine=f=300:d=3:sample_rate=8000");
        from.OutputOptions = ["-f s16le -ac 1"];
        var to = run.Add<FfmpegBytesCommand>($"-f s16le -y \"{output}\"");
        to.InputOptions = ["-f s16le -ar 8000 -ac 1"];
        var sender = run.Host.CreateObject("sender").AddComponent<BytesSender>();
        sender.FromCommand = from;
        sender.ToCommand = to;
        // The receiver is started before the source. The test never stops it or closes its input,
        // so the wait below ends only if the sender does.
        to.StartFfmpeg();
        from.ExecuteFfmpeg();
        run.RunUntil(() => sender.IsDone && to.IsFinished && from.IsFinished, 30, "the transfer to end");

        // 3 s of 8000 16-bit samples: all of them, on both ends.
        Assert.Equal(48000, sender.BytesSent);
        // 3 s * 8000 samples * 2 bytes = 48000; a receiver stopped too early would leave a shorter
        // file.
        Assert.Equal(48000, new FileInfo(output).Length);
        Assert.Equal(0, to.ReturnCode);
        run.AssertNothingLeftBehind();
        Assert.Empty(MediaRun.PipeFiles());
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void BytesOutputTestWritesWhatTheCommandGave(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var from = run.Add<FfmpegBytesCommand>("-f lavfi -i sine=d=1:sample_rate=8000");
        from.OutputOptions = ["-f s16le -ac 1"];
        var collector = run.Host.CreateObject("collector").AddComponent<BytesOutputTest>();
        collector.FromCommand = from;
        collector.FileName = "collected.raw";
        from.ExecuteFfmpeg();
        // The count stays negative until the file is written. Zero would end the wait too, and the
        // length check then catches an empty file.
        run.RunUntil(() => collector.BytesWritten >= 0, 20, "the file to be written");
        // One second of 8000 samples at 2 bytes each.
        Assert.Equal(16000, new FileInfo(Path.Combine(Application.PersistentDataPath, "collected.raw")).Length);
        run.AssertNothingLeftBehind();
    }

    /// <summary>
    /// Pairs both families with seven clip names, 14 rows in all. The names are keys for
    /// UserMedia.Get and must match it.
    /// </summary>
    public static TheoryData<MediaBackendFamily, string> UserBytes()
    {
        var data = new TheoryData<MediaBackendFamily, string>();
        foreach (var family in new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android })
            foreach (var name in new[] { "audio and cover art", "subtitle before audio", "two audio streams", "truncated mkv", "corrupt middle", "odd size", "10-bit" })
                data.Add(family, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(UserBytes))]
    public void UserMediaFedAsBytesPlayToTheirEnd(MediaBackendFamily family, string name)
    {
        var clip = UserMedia.Get(name);
        using var run = MediaRun.Start(family);
        var (player, target, probe) = AddPlayer(run);
        var bytes = File.ReadAllBytes(clip.Path);
        for (var at = 0; at < bytes.Length; at += 16 * 1024) player.AddInputBytes(bytes[at..Math.Min(bytes.Length, at + 16 * 1024)], 0);
        player.EndInputBytes();
        run.RunUntil(() => player.IsFinished, 30, $"{name} to play to its end");
        // Damaged clips may log errors, so this asks only that the run did not fail and shows the
        // logged errors if it did.
        Assert.False(player.IsFailed, string.Join("\n", run.Host.Lines(LogKind.Error)));
        // Picture and sound are required only where the clip has them, as some clips carry just
        // one.
        if (clip.HasVideo) Assert.True(player.FramesWritten > 0, "no picture");
        if (clip.HasAudio) Assert.True(probe.LoudBlocks > 0, "no sound");
        run.AssertNothingLeftBehind();
    }
}
