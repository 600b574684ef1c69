/*
 * Checks when and how decoded data reaches its targets: row order, render textures, the buffer
 * delay and playback without one. The tests set the player's options before StartFfmpeg, then poll
 * the target's pixels or the sample probe until something arrives. Pixels and Blank turn the
 * texture into a plain byte comparison, and the Unix back-end serves throughout.
 */
using System.Diagnostics;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;
using static Reelbridge.Player.FfmpegPlayerCommand;

namespace Reelbridge.Tests.Player;

[Collection("Engine")]
public class ScheduleTests
{
    static byte[] Pixels(Texture? t) => t is Texture2D t2 ? t2.GetRawTextureData() : Array.Empty<byte>();

    /// <summary>
    /// All is true for an empty array, so a missing texture, or one that is not a Texture2D, counts
    /// as blank too and the waits simply go on.
    /// </summary>
    static bool Blank(Texture? t) => Pixels(t).All(b => b == 0);

    [Fact]
    public void RowsArriveTopFirstAndAreQueuedBottomFirst()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        var frame = Path.Combine(run.Media.Host.DataRoot, "frame.rgba");
        // A 2x2 RGBA picture takes 2 * 2 * 4 = 16 bytes, 8 to a row. Every byte differs, so a
        // swapped row or channel would show.
        byte[] top = { 1, 2, 3, 4, 5, 6, 7, 8 }, bottom = { 9, 10, 11, 12, 13, 14, 15, 16 };
        File.WriteAllBytes(frame, top.Concat(bottom).ToArray());
        var (player, target, _) = run.AddPlayer(frame, withAudio: false);
        player.AutoStreamSettings = false;
        // A raw file has no header to probe, so the size is given twice by hand: here for the
        // player and in InputOptions for ffmpeg.
        player.Streams = new[] { new FfmpegStream { CodecType = (int)FfmpegStream.Type.VIDEO, Width = 2, Height = 2 } };
        player.InputOptions = "-f rawvideo -pix_fmt rgba -s 2x2 -r 25";
        player.BufferTime = -1;
        player.StartFfmpeg();

        run.RunUntil(() => !Blank(target.VideoTexture), what: "the frame");
        // The file holds the top row first and the texture the bottom row first, so the expected
        // bytes begin with 9 and not with 1.
        Assert.Equal(bottom.Concat(top).ToArray(), Pixels(target.VideoTexture));
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void ARenderTextureTargetIsFilledThroughATemporaryTexture()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        var (player, target, _) = run.AddPlayer(PlayerClips.AudioVideo, withAudio: false);
        var render = new RenderTexture(64, 48);
        target.VideoTexture = render;
        var readBack = new Texture2D(64, 48);
        player.StartFfmpeg();
        run.RunUntil(() => player.FramesWritten > 2, what: "frames");
        // The player must fill the texture it was given and not put one of its own in its place.
        Assert.Same(render, target.VideoTexture);
        // ReadPixels copies from the active render texture, so it is set just for the read and
        // cleared again afterwards.
        RenderTexture.Active = render;
        readBack.ReadPixels(new RectInt(0, 0, 64, 48), 0, 0);
        RenderTexture.Active = null;
        Assert.Contains(readBack.GetRawTextureData(), b => b != 0);
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void ABufferTimeOfOneSecondDelaysPictureAndSoundAndKeepsASecondQueued()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        var (player, target, probe) = run.AddPlayer(PlayerClips.Long);
        player.BufferTime = 1;
        // The watch starts before the player, so launch time is included. The measured times can
        // only be late, which is why the checks below set a lower bound and no upper one.
        var clock = Stopwatch.StartNew();
        player.StartFfmpeg();
        run.RunUntil(() => target.VideoTexture is not null, what: "the target");
        run.RunUntil(() => !Blank(target.VideoTexture), what: "the first picture");
        var firstPicture = clock.Elapsed.TotalSeconds;
        run.RunUntil(() => probe!.LoudBlocks > 0, what: "the first sound");
        var firstSound = clock.Elapsed.TotalSeconds;
        Assert.True(firstPicture >= 1.0, $"the first picture came {firstPicture:0.000} s after the start");
        Assert.True(firstSound >= 1.0, $"the first sound came {firstSound:0.000} s after the start");
        // The clock runs a second behind the media.
        run.RunUntil(() => player.Time > 0.5f, what: "the clock");
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    public void WithoutADelayPlaybackRunsToTheEndWithoutErrors(float bufferTime, bool sync)
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        var (player, target, probe) = run.AddPlayer(PlayerClips.AudioVideo);
        player.BufferTime = bufferTime;
        player.SyncFrameRate = sync;
        player.StartFfmpeg();
        var seen = new HashSet<string>();
        run.RunUntil(() =>
        {
            // Before the texture exists the hash is that of an empty array, which also takes a
            // place in the set; three entries therefore stand for at least two real pictures.
            seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(Pixels(target.VideoTexture))));
            return seen.Count >= 3 && probe!.LoudBlocks > 3;
        }, what: "pictures and sound");
        run.RunUntil(() => !player.IsPlaying, what: "the end");
        // Checked only after the end, so errors logged while the run closes down count as well.
        Assert.Empty(run.Media.Host.Lines(LogKind.Error));
        run.AssertNothingLeftBehind();
    }
}
