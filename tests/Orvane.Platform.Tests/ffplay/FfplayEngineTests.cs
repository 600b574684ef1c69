using System.Diagnostics;
using System.Runtime.InteropServices;
using Orvane.Platform.Ffplay;

namespace Orvane.Platform.Tests.Ffplay;

/// <summary>The engine driven directly, as a caller that pumps slowly: lavfi inputs, no sound.</summary>
[Collection("Engine")]
public unsafe class FfplayEngineTests
{
    static int nextId_ = 700000;

    // A stopped playback ends in well under this; its child is killed and its threads joined by the stop.
    const int STOP_WAIT_MS = 10_000;

    /// <summary>Runs the playback to its end, refreshing every refreshMs; returns the last counters seen.</summary>
    static (int Code, PlaybackCounters Counters) Play(string options, int refreshMs)
    {
        var id = Interlocked.Increment(ref nextId_);
        var code = -99;
        var player = new Thread(() => code = FfplayEngine.Start(["ffplay", "-an", "-f", "lavfi", .. options.Split(' ', StringSplitOptions.RemoveEmptyEntries), "testsrc=d=1:size=32x24:rate=25"], id, null));
        player.Start();
        var buffer = NativeMemory.AllocZeroed(32 * 24 * 4);
        var last = default(PlaybackCounters);
        var clock = Stopwatch.StartNew();
        try
        {
            var bufferSet = false;
            while (player.IsAlive && clock.Elapsed.TotalSeconds < 20)
            {
                if (FfplayEngine.Find(id) is { } playback)
                {
                    if (!bufferSet && playback.FrameWidth > 0)
                    {
                        playback.SetVideoBuffer((IntPtr)buffer, 32, 24);
                        bufferSet = true;
                    }
                    playback.Refresh();
                    last = playback.Counters;
                }
                Thread.Sleep(refreshMs);
            }
            Assert.True(player.Join(5000), "the playback did not end");
            return (code, last);
        }
        finally
        {
            FfplayEngine.Stop(id);
            // A player still running may write into the buffer, so it is freed only once the player ended.
            if (!player.Join(STOP_WAIT_MS)) throw new TimeoutException($"playback {id} did not end within {STOP_WAIT_MS} ms of its stop");
            NativeMemory.Free(buffer);
        }
    }

    [Fact]
    public void LatePicturesAreDroppedUnlessDroppingIsOffAndEarlyOnesAreHeld()
    {
        var slow = Play("", refreshMs: 120);
        Assert.Equal(0, slow.Code);
        Assert.True(slow.Counters.Dropped > 10, $"{slow.Counters.Dropped} dropped, {slow.Counters.Shown} shown");

        var keeping = Play("-noframedrop", refreshMs: 120);
        Assert.Equal(0, keeping.Counters.Dropped);
        Assert.True(keeping.Counters.Shown >= 6, $"{keeping.Counters.Shown} shown");

        var prompt = Play("", refreshMs: 1);
        Assert.True(prompt.Counters.Held > 15 && prompt.Counters.Dropped < 5, $"{prompt.Counters.Held} held, {prompt.Counters.Dropped} dropped");
        Assert.True(prompt.Counters.OnTime >= prompt.Counters.Shown - 3, $"{prompt.Counters.OnTime} of {prompt.Counters.Shown} on time");
    }

    [Fact]
    public void ALoopCountPlaysTheMediaThatManyTimes()
    {
        var (code, counters) = Play("-loop 3", refreshMs: 1);
        Assert.Equal(0, code);
        Assert.Equal(2, counters.Restarts);
        Assert.InRange(counters.Shown, 70, 75);
    }
}
