/*
 * Runs one player twice on the Android back-end with native upload forced on, and counts the live
 * texture ids in GlNativeLibrary. Playing may hold exactly one id above the number taken before
 * the first start, and the stop must bring the count back to that number. The second round shows
 * that a restart keeps the same rule.
 */
using Orvane;
using Orvane.Platform.GlNative;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Tests.Player;

[Collection("Engine")]
public class NativeUploadTests
{
    [Fact]
    public void OnTheNativePathATextureKeepsOneIdForTheRunAndItIsReleasedAtTheStop()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Android);
        FfmpegPlayerImpAndroidBase.NativeUploadOnAnyDevice = true; // engine starts turn it off again
        var (player, target, _) = run.AddPlayer(PlayerClips.Long, withAudio: false);
        var idsBefore = GlNativeLibrary.LiveIds;
        for (var round = 0; round < 2; round++)
        {
            // Uploads are measured from the value at the start of the round, so those of the first
            // round cannot satisfy the second.
            var uploads = GlNativeLibrary.Uploads;
            player.StartFfmpeg();
            run.RunUntil(() => player.FramesWritten > 0 && GlNativeLibrary.Uploads >= uploads + 5, what: "uploads through glNative");
            Assert.True(GlNativeLibrary.LiveIds == idsBefore + 1,
                $"round {round}: {GlNativeLibrary.LiveIds} ids live (before {idsBefore}), playing {player.IsPlaying}, written {player.FramesWritten}");
            Assert.Contains(((Texture2D)target.VideoTexture!).GetRawTextureData(), b => b != 0);
            player.StopFfmpeg();
            run.RunUntil(() => !player.IsPlaying, what: "the stop");
            Assert.True(GlNativeLibrary.LiveIds == idsBefore, $"round {round}: {GlNativeLibrary.LiveIds} ids live after the stop (before {idsBefore})");
        }
        run.AssertNothingLeftBehind();
    }
}
