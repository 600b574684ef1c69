using BenchShared;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;

namespace BatchBench;

/// <summary>The byte player against the file player on the same clip: unpaced, frames per second from the first frame to the last.</summary>
static class BytesPlayerRun
{
    const int BLOCK_BYTES = 64 * 1024;

    public static double FilePlayerFps(MediaBackendFamily family, string clip, int frames) =>
        UnpacedPlayerRun.Fps(family, frames, obj =>
        {
            var player = obj.AddComponent<FfmpegPlayerCommand>();
            player.InputPath = clip;
            return player;
        });

    public static double BytesPlayerFps(MediaBackendFamily family, string clip, int frames) =>
        UnpacedPlayerRun.Fps(family, frames, obj =>
        {
            var player = obj.AddComponent<FfmpegBytesPlayerCommand>();
            var bytes = File.ReadAllBytes(clip);
            for (var at = 0; at < bytes.Length; at += BLOCK_BYTES) player.AddInputBytes(bytes[at..Math.Min(bytes.Length, at + BLOCK_BYTES)], 0);
            player.EndInputBytes();
            return player;
        });
}
