using System.Diagnostics;
using Reelbridge.Capture;

namespace Reelbridge.Tests.Capture;

/// <summary>The writers' pace: exact rate from a fixed start, the rebase of the counters, repeats when grabs are slower.</summary>
public class PacingTests
{
    [Theory]
    [InlineData(25.0)]
    [InlineData(29.97)]
    public void UnitsGoOutAtTheRateAndTheRebaseKeepsThePhase(double rate)
    {
        var now = 1000.0;
        var sent = new List<double>();
        // A sleep of 0 ms still lets a little time pass, as on a real clock.
        var pacing = new WriterPacing(rate, () => now, ms => now += Math.Max(ms, 0.25));
        int rebasedAt = -1, countAfter = -1;
        for (var i = 1; i <= (int)(rate * 25); i++)
        {
            sent.Add(now);
            var before = pacing.Count;
            pacing.Next(() => false);
            if (pacing.Count < before && rebasedAt < 0) (rebasedAt, countAfter) = (i, (int)pacing.Count);
        }
        // The first rebase comes once twice ten seconds' worth of units were counted, by (int)(rate x 10) units:
        // at 25 per second, unit 501 brings the count down to 251.
        Assert.Equal((int)(rate * 20) + 1, rebasedAt);
        Assert.Equal(rebasedAt - (int)(rate * 10), countAfter);
        // Whole-millisecond sleeps never add up: unit i goes out within a millisecond of start + i / rate.
        for (var i = 0; i < sent.Count; i++)
            Assert.InRange(sent[i] - (1000 + i * 1000 / rate), -0.001, 1.0);
    }

    [Fact]
    public void AThirtyFrameSinkFedByTwentyGrabsASecondRepeatsEveryThirdFrame()
    {
        var capture = new FfmpegCaptureCommand { CaptureSources = new[] { new FfmpegCaptureCommand.CaptureSource { FrameRate = 30 } } };
        var imp = new FakeCaptureImp(capture);
        var frames = new CaptureFrames();
        var sink = new CountingStream();
        var writer = new Thread(() => imp.RunVideoLoop(sink, 0, frames)) { IsBackground = true };
        writer.Start();
        var clock = Stopwatch.StartNew();
        for (var grab = 0; grab < 40; grab++)
        {
            var frame = frames.Rent(4);
            frame[0] = (byte)grab;
            frames.Store(0, frame);
            while (clock.Elapsed.TotalSeconds < (grab + 1) / 20.0) Thread.Sleep(1);
        }
        imp.IsEnd = true;
        Assert.True(writer.Join(2000), "the writer leaves at its next check");
        var seconds = clock.Elapsed.TotalSeconds;
        Assert.InRange(sink.Writes / seconds, 27, 31);
        Assert.InRange(capture.DistinctFramesWritten / (double)capture.FramesWritten, 0.55, 0.75);
        Assert.All(sink.Sizes, size => Assert.Equal(4, size));
    }

    sealed class CountingStream : Stream
    {
        public int Writes;
        public readonly List<int> Sizes = new();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            lock (Sizes) Sizes.Add(count);
            Interlocked.Increment(ref Writes);
        }
    }
}
