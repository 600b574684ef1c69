/*
 * Plays one clip through a Unix and an Android player in a single engine run and compares the
 * outcome with the references UserMedia measured by decoding. AddSide wires each player to its own
 * texture and SoundRecorder, and the test starts the two one after the other. Watch then samples
 * both each time RunUntil evaluates its condition, keeping in Side what has to be seen during
 * playback: clock, picture and return code. Check runs once both have ended and reads the frame
 * and sound totals directly.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Tests.Player;

/// <summary>
/// Media as users bring them, each played to its end on both back-end families at once (one player per family
/// in one engine): the picture upright, every frame and the whole sound delivered at the right pitch, a clock
/// that reaches the end without going back, a natural end with return code 0, and nothing left behind.
/// </summary>
[Collection("Engine")]
public class UserMediaTests
{
    /// <summary>
    /// Listing the names makes no media; the first UserMedia.Get builds all the clips.
    /// </summary>
    public static TheoryData<string> Clips => new(UserMedia.Names);

    sealed class Side
    {
        public required MediaBackendFamily Family;
        public required FfmpegPlayerCommand Player;
        public required FfmpegPlayerVideoTexture Target;
        public required SoundRecorder Sound;
        public bool Started;
        public float MaxTime;
        public float LastTime;
        public bool ClockWentBack;
        public byte[]? LastPicture;
        /// <summary>
        /// -1 stands for not read yet; Watch replaces it once playback has ended.
        /// </summary>
        public int ReturnCode = -1;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void PlaysToItsEndOnBothFamilies(string name)
    {
        var clip = UserMedia.Get(name);
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        var sides = new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android }.Select(family => AddSide(run, clip, family)).ToArray();
        foreach (var side in sides)
        {
            // The family is read when the run's back-ends are made, in the step after the start request.
            MediaBackendSettings.Family = side.Family;
            side.Player.StartFfmpeg();
            run.Media.Step();
        }

        run.RunUntil(() =>
        {
            // Both sides are sampled before the test for the end, because All stops at the first
            // side that fails it. Started is needed there since a player that has not begun is not
            // playing either.
            foreach (var side in sides) Watch(side);
            return sides.All(s => s.Started && !s.Player.IsPlaying);
        }, seconds: 30, what: $"both players to end \"{name}\"");

        foreach (var side in sides) Check(side, clip);
        Assert.Empty(run.Media.Host.Lines(LogKind.Error));
        run.AssertNothingLeftBehind();
    }

    static Side AddSide(PlayerRun run, UserMedia.Clip clip, MediaBackendFamily family)
    {
        var obj = run.Media.Host.CreateObject($"{clip.Name} ({family})");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var player = obj.AddComponent<FfmpegPlayerCommand>();
        player.ExecuteOnStart = false;
        player.InputPath = clip.Path;
        player.VideoTextures = new[] { target };
        var speaker = run.Media.Host.CreateObject($"speaker {family}");
        var source = speaker.AddComponent<AudioSource>();
        // The order of these components matters: the marker must fill the block before the
        // player's feeder writes, and the recorder must come after it, or it would count no
        // delivered frames.
        speaker.AddComponent<SoundRecorder.Marker>();
        speaker.AddComponent<FfmpegPlayerAudio>();
        var sound = speaker.AddComponent<SoundRecorder>();
        player.AudioSources = new[] { source };
        return new Side { Family = family, Player = player, Target = target, Sound = sound };
    }

    static void Watch(Side side)
    {
        var player = side.Player;
        if (player.IsAlreadyStart) side.Started = true;
        if (!side.Started) return;
        if (player.IsPlaying)
        {
            var time = player.Time;
            // Compared with the previous sample, not the maximum; the tolerance of 0.1 ms absorbs
            // float rounding.
            if (time < side.LastTime - 1e-4f) side.ClockWentBack = true;
            side.LastTime = time;
            side.MaxTime = Math.Max(side.MaxTime, time);
            if (side.Target.VideoTexture is Texture2D texture && player.FramesWritten > 0) side.LastPicture = texture.GetRawTextureData();
            side.ReturnCode = -1;
        }
        else if (side.ReturnCode == -1) side.ReturnCode = player.ReturnCode;
    }

    static void Check(Side side, UserMedia.Clip clip)
    {
        var player = side.Player;
        var what = $"{clip.Name} on {side.Family}";
        Assert.False(player.IsFailed, $"{what}: the run failed");
        Assert.True(side.ReturnCode == 0, $"{what}: return code {side.ReturnCode}");
        Assert.False(side.ClockWentBack, $"{what}: the clock went back");

        double length;
        if (clip.HasVideo)
        {
            var texture = Assert.IsType<Texture2D>(side.Target.VideoTexture);
            // The sizes are upright ones: a rotated clip is stored as 64x48, so ignoring its
            // display matrix would fail here against 48x64.
            Assert.True((texture.Width, texture.Height) == (clip.Width, clip.Height), $"{what}: texture {texture.Width}x{texture.Height}");
            AssertUpright(side.LastPicture, clip.Width, clip.Height, what);
            // Dropped frames count as delivered, so this finds lost or repeated frames; the check
            // after it limits the drops. With 120 reference frames the slack is 2.4, and at least
            // 114 must be shown.
            var delivered = player.FramesWritten + player.FramesDropped;
            var slack = Math.Max(1, clip.ReferenceFrames * 0.02);
            Assert.True(Math.Abs(delivered - clip.ReferenceFrames) <= slack,
                $"{what}: {delivered} frames delivered ({player.FramesWritten} shown), {clip.ReferenceFrames} in the media");
            Assert.True(player.FramesWritten >= clip.ReferenceFrames * 0.95, $"{what}: only {player.FramesWritten} of {clip.ReferenceFrames} frames shown");
            length = clip.ReferenceFrames * player.TimeBase;
        }
        else
        {
            Assert.Null(side.Target.VideoTexture);
            length = 0;
        }

        var heard = side.Sound.Frames / 48000.0;
        if (clip.HasAudio)
        {
            Assert.True(Math.Abs(heard - clip.ReferenceSoundSeconds) <= 0.1, $"{what}: {heard:0.000} s heard of {clip.ReferenceSoundSeconds:0.000} s");
            // A sine rises through zero once per cycle, so 880 crossings in 2 s give 440 Hz. Sound
            // at 44100 Hz played as 48000 Hz would read about 479 Hz, well outside the 2 %.
            var hz = side.Sound.Crossings / heard;
            Assert.True(Math.Abs(hz - clip.ToneHz) <= clip.ToneHz * 0.02, $"{what}: heard {hz:0} Hz, the tone is {clip.ToneHz} Hz");
            // The sound is the clock's master; damaged media may have holes in it, which are not filled.
            length = clip.ReferenceSoundSeconds;
        }
        else Assert.True(heard == 0, $"{what}: {heard} s of sound from media without sound");

        // The clock shows the end (it reads at most Duration, the probed length less a margin).
        var end = clip.Damaged ? Math.Min(length, player.Duration) : player.Duration;
        // MaxTime comes only from samples taken while playing, so it may fall a little short of
        // the end. Damaged clips use the shorter length, as a file cut in half can still declare
        // its full duration.
        Assert.True(side.MaxTime >= end - 0.15, $"{what}: the clock stopped at {side.MaxTime:0.00} s of {end:0.00} s");
    }

    /// <summary>
    /// Samples an eighth in from three corners, the middle of the red quarter at top left: (8, 6)
    /// in a 64x48 picture, whose red area is 16x12. A half turn or a flip in either direction moves
    /// the red away from there.
    /// </summary>
    static void AssertUpright(byte[]? picture, int width, int height, string what)
    {
        Assert.True(picture is not null, $"{what}: no picture was shown");
        // Rows are kept bottom first: the picture's top row is the last one.
        (byte R, byte G, byte B) At(int x, int y)
        {
            // For (8, 6) in 64x48 the stored row is 41, so the offset is (41 * 64 + 8) * 4 =
            // 10528.
            var i = ((height - 1 - y) * width + x) * 4;
            return (picture![i], picture[i + 1], picture[i + 2]);
        }
        // Wide thresholds leave room for the colour shifts of lossy encoding.
        bool IsRed((byte R, byte G, byte B) c) => c.R > 170 && c.G < 90 && c.B < 90;
        bool IsBlue((byte R, byte G, byte B) c) => c.B > 170 && c.R < 90 && c.G < 90;
        var topLeft = At(width / 8, height / 8);
        var topRight = At(width - 1 - width / 8, height / 8);
        var bottomLeft = At(width / 8, height - 1 - height / 8);
        Assert.True(IsRed(topLeft) && IsBlue(topRight) && IsBlue(bottomLeft),
            $"{what}: corners top-left {topLeft}, top-right {topRight}, bottom-left {bottomLeft}; expected red, blue, blue");
    }
}
