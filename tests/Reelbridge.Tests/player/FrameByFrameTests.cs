/*
 * Takes twenty frames one at a time from a player in StopPerFrame mode, once for each back-end
 * family. SteppedPlayer makes the writing step callable, the RunUntil condition calls it on each
 * check, and a hash of the texture's bytes records each frame taken. Twenty distinct hashes and a
 * drop count of zero then show that the reader waited for its consumer.
 */
using System.Security.Cryptography;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Tests.Player;

[Collection("Engine")]
public class FrameByFrameTests
{
    /// <summary>A consumer that takes frames itself, as the per-frame texture command does.</summary>
    public sealed class SteppedPlayer : FfmpegPlayerCommand
    {
        public bool Next() => WriteNextTexture();
    }

    [Theory]
    [MemberData(nameof(PlaybackTests.Families), MemberType = typeof(PlaybackTests))]
    public void InFrameByFrameModeTheReaderWaitsForEachFrameToBeTaken(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var obj = run.Media.Host.CreateObject("stepped");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var player = obj.AddComponent<SteppedPlayer>();
        player.ExecuteOnStart = false;
        player.InputPath = PlayerClips.AudioVideo;
        player.VideoTextures = new[] { target };
        player.StopPerFrame = true;
        player.BufferTime = -1;
        player.SyncFrameRate = false;
        player.StartFfmpeg();

        var frames = new List<string>();
        run.RunUntil(() =>
        {
            // A false from Next records nothing and the wait goes on. The next frame overwrites
            // the texture, so its bytes are hashed at once.
            if (player.Next()) frames.Add(Convert.ToBase64String(SHA1.HashData(((Texture2D)target.VideoTexture!).GetRawTextureData())));
            return frames.Count >= 20;
        }, what: "twenty frames one by one");
        // Nothing queued up behind the consumer's back: every frame was shown, none dropped.
        Assert.Equal(0, player.FramesDropped);
        Assert.Equal(20, frames.Distinct().Count());
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }
}
