/*
 * Plays the generated two-second clip to its end on each back-end family and follows it through
 * the texture, the audio source, the clock and a WAV recording of the listener. One test holds the
 * whole path, so its waits build on one another: stream facts are read once the run has started,
 * and the recording is closed before it is read back.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Tests.Player;

[Collection("Engine")]
public class PlaybackTests
{
    public static TheoryData<MediaBackendFamily> Families => Tests.Command.MediaRun.Families;

    static byte[] Pixels(Texture? t) => t is Texture2D t2 ? t2.GetRawTextureData() : Array.Empty<byte>();

    [Theory]
    [MemberData(nameof(Families))]
    public void AClipPlaysIntoTheTextureAndTheSourceThenStopsAtItsEnd(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var (player, target, probe) = run.AddPlayer(PlayerClips.AudioVideo);
        run.Media.Host.CreateObject("listener").AddComponent<AudioListener>();
        var wavPath = Path.Combine(run.Media.Host.DataRoot, "heard.wav");
        var wav = WavFileWriter.Attach(wavPath);
        player.StartFfmpeg();

        run.RunUntil(() => player.IsPlaying && target.VideoTexture is not null, what: "the run to start");
        Assert.Equal((64, 48), (target.VideoTexture!.Width, target.VideoTexture.Height));
        Assert.Equal(2, player.Streams.Length);
        Assert.InRange(player.Duration, 1.8f, 2.0f);
        // One frame at 25 fps lasts 1 / 25 = 0.04 s.
        Assert.Equal(0.04, player.TimeBase, 6);

        var seen = new HashSet<string>();
        run.RunUntil(() =>
        {
            // A set of hashes grows with a new picture and ignores one polled twice, so its count
            // is the number of different frames.
            seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(Pixels(target.VideoTexture))));
            return seen.Count >= 10;
        }, what: "ten different frames");
        run.RunUntil(() => probe!.LoudBlocks > 10, what: "the tone to reach the source");
        // The clip's tone has an amplitude of 1/8, spread over two channels at -3 dB.
        Assert.InRange(probe!.Peak, 0.08f, 0.1f);
        run.RunUntil(() => player.Time > 0.5f, what: "the clock to move");

        wav.Dispose();
        var heard = WavFileWriter.Read(wavPath).Samples;
        Assert.True(heard.Count(v => Math.Abs(v) > 0.05f) > 1000, "the listener heard the tone");

        run.RunUntil(() => !player.IsPlaying, what: "the end of the media");
        // A natural end puts the clock back to 0, whereas a requested stop keeps its position for
        // the next start.
        Assert.Equal(0f, player.Time);
        run.AssertNothingLeftBehind();
    }
}
