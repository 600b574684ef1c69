/*
 * Checks the parts that hold decoded media on its way to playback: a clock, an audio ring, a
 * picture queue and a picture copy. Every test builds its own objects and drives them from one
 * thread, so results depend only on the order of calls. Nothing sleeps: time is a local variable,
 * and a rent that would wait is told to give up.
 */
using Orvane.Platform.Ffplay;

namespace Orvane.Platform.Tests.Ffplay;

public class PlaybackQueuesTests
{
    [Fact]
    public void TheClockRunsWithTheWallClockHoldsWhilePausedAndHasNoValueForAnotherSerial()
    {
        var now = 10.0;
        // The clock reads time through this delegate, so adding to the variable moves it by an
        // exact amount.
        var clock = new PlaybackClock(() => now);
        Assert.True(double.IsNaN(clock.Get(1)));
        clock.Set(5, serial: 1);
        now += 0.5;
        Assert.Equal(5.5, clock.Get(1), 9);
        Assert.True(double.IsNaN(clock.Get(2)));
        clock.SetPaused(true);
        now += 3;
        Assert.Equal(5.5, clock.Get(1), 9);
        // Setting a paused clock replaces the held value but does not resume it. The next second
        // is therefore not counted, and after the resume only 0.25 is added to 7.
        clock.Set(7, serial: 1);
        now += 1;
        Assert.Equal(7, clock.Get(1), 9);
        clock.SetPaused(false);
        now += 0.25;
        Assert.Equal(7.25, clock.Get(1), 9);
    }

    [Fact]
    public void TheAudioRingIsBoundedWrapsAroundAndTellsTheTimeOfWhatIsTaken()
    {
        var ring = new AudioRing(sampleRate: 10, channels: 2, seconds: 1);
        // Capacity counts single floats: 10 samples a second × 2 channels × 1 second.
        Assert.Equal(20, ring.Capacity);
        ring.BeginRun(startPts: 4, serial: 3);
        Assert.Equal(20, ring.Write(Enumerable.Range(0, 25).Select(i => (float)i).ToArray()));
        Assert.Equal(0, ring.Write(new float[] { 99 }));
        var block = new float[12];
        Assert.Equal(12, ring.Read(block, out var pts, out var serial));
        Assert.Equal((4.0, 3), (pts, serial));
        Assert.Equal(11f, block[11]);
        // 20 written less 12 read leaves 8, so 5 more make 13 and run past the end of the 20
        // slots.
        Assert.Equal(5, ring.Write(Enumerable.Range(20, 5).Select(i => (float)i).ToArray()));
        Assert.Equal(12, ring.Read(block, out pts, out _));
        // The first read took 12 floats, which is 6 samples per channel or 0.6 seconds, after the
        // start at 4.
        Assert.Equal(4.6, pts, 9);
        Assert.Equal(Enumerable.Range(12, 12).Select(i => (float)i), block);
        Assert.Equal(1, ring.Count);

        ring.Flush();
        Assert.Equal(0, ring.Count);
        ring.BeginRun(startPts: 30, serial: 4);
        ring.Write(new float[] { 1, 2 });
        Assert.Equal(2, ring.Read(block, out pts, out serial));
        Assert.Equal((30.0, 4), (pts, serial));
        Assert.Equal(0, ring.Read(block, out _, out _));
    }

    [Fact]
    public void TheFrameQueueHoldsFourPicturesAndARentGivesUpWhenAsked()
    {
        var queue = new FrameQueue();
        for (var i = 0; i < FrameQueue.CAPACITY; i++)
        {
            var frame = queue.Rent(2, 2, () => false)!;
            frame.Pts = i;
            queue.Push(frame);
        }
        Assert.Null(queue.Rent(2, 2, () => true));
        var (first, second) = queue.Peek();
        Assert.Equal((0.0, 1.0), (first!.Pts, second!.Pts));
        queue.Pop();
        // The pop freed a slot, so the rent succeeds even though its callback says to give up. 2 ×
        // 2 pixels of 4 bytes make 16.
        Assert.Equal(16, queue.Rent(2, 2, () => true)!.Data.Length);
        queue.Flush();
        Assert.Equal(0, queue.Count);
    }

    [Theory]
    [InlineData(false, new byte[] { 1, 1, 1, 1, 2, 2, 2, 2 })]
    [InlineData(true, new byte[] { 2, 2, 2, 2, 1, 1, 1, 1 })]
    public unsafe void APictureIsCopiedTopFirstOrFlippedAndScaledToTheBuffer(bool flip, byte[] expected)
    {
        var frame = new VideoFrame { Width = 2, Height = 2, Data = [1, 1, 1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2] };
        var target = new byte[8];
        fixed (byte* p = target) FrameCopy.Into(frame, (IntPtr)p, 1, 2, flip);
        Assert.Equal(expected, target);
    }
}
